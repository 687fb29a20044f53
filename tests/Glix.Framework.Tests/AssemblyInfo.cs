// Engine hosts and the framework's static facades are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
