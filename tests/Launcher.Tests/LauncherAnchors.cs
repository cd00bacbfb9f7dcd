namespace Launcher.Tests;

/// <summary>
/// Tests of the launcher's process-wide anchors take turns, after the tests that run side by side:
/// the static fields of its fixed surface (the launch controller, the newest version manager, the
/// launch settings, the log switch, the bundle loader's roots and caches, the download directory),
/// the recording Java stand-ins, the loaded hot assembly, and the local time zone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherAnchors
{
    public const string Name = "Launcher anchors";
}
