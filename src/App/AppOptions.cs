using Engine.Window;

namespace Launcher.App;

/// <summary>The App's command line, as parsed.</summary>
internal sealed record AppOptions
{
    public bool Headless { get; init; }

    /// <summary>Check every downloaded file in full, download the damaged ones again, and exit (headless).</summary>
    public bool Verify { get; init; }

    public string? DataDir { get; init; }

    public int? Frames { get; init; }

    public string Scene { get; init; } = "Launch";

    public string? SettingsFile { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>When set, the screenshot is of the frame of the first log line containing this text.</summary>
    public string? ScreenshotOnLog { get; init; }

    /// <summary>Scripted clicks for the window, in window pixels, each script from the log line it waits for.</summary>
    public IReadOnlyList<ScriptedClicks> Clicks { get; init; } = [];

    /// <summary>Answers the native consent dialog at once ("agree" or "refuse"), for runs without a player.</summary>
    public string? Consent { get; init; }

    /// <summary>Quits cleanly once a log line contains this text (scripted runs and measurements).</summary>
    public string? QuitOnLog { get; init; }

    /// <summary>The "--set key=value" overrides, in the order given (a later one wins).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Overrides { get; init; } = [];
}
