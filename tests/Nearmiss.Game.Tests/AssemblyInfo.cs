// The engine is one process-wide world, so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
