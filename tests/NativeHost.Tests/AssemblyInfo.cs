// The host and the engine keep process-wide state (settings, runtime, message queue).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
