// Builds load assets through the engine, whose log and host are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
