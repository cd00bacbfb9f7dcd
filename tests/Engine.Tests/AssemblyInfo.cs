// The engine runtime is process-wide: tests that create one run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
