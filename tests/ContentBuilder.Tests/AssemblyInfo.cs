// The bundle reader's key and the settings are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
