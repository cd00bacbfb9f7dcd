// Some tests drive the launcher's process-wide state (settings, the SDK bridge).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
