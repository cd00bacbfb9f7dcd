// Launcher tests share process-wide state (settings, static anchors, the log): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
