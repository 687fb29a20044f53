// The engine keeps process-wide state (the log, the main-thread queue, preferences, input): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
