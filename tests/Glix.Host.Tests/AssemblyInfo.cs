// Engine hosts, the Java bridge and the native libraries are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
