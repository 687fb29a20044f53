// Engine hosts and the toolkit's static switches are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
