namespace EndToEnd.Infrastructure;

/// <summary>
/// Launches inside this process share the launcher's anchors, which are static fields of its fixed
/// surface (the launch controller, the newest version manager, the launch settings, the bundle
/// loader's roots) and the loaded hot assembly: they take turns, after the tests that run side by side.
/// Launches of the App as a process have their own of everything and run beside each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessLaunch
{
    public const string Name = "In-process launch";
}
