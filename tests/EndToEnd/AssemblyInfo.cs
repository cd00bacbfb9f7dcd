// End-to-end runs share ports, the engine runtime and the display: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
