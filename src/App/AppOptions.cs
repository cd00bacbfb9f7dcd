using System.Globalization;

namespace Launcher.App;

/// <summary>The App's command line.</summary>
internal sealed record AppOptions
{
    public bool Headless { get; init; }

    public string? DataDir { get; init; }

    public int? Frames { get; init; }

    public string Scene { get; init; } = "Launch";

    public string? SettingsFile { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>Scripted clicks for the window, "X,Y@FRAME" in window pixels, ';' between clicks.</summary>
    public string? Clicks { get; init; }

    /// <summary>Answers the native consent dialog at once ("agree" or "refuse"), for runs without a player.</summary>
    public string? Consent { get; init; }

    /// <summary>Quits cleanly once a log line contains this text (scripted runs and measurements).</summary>
    public string? QuitOnLog { get; init; }

    public IReadOnlyList<string> Raw { get; init; } = [];

    public static AppOptions Parse(string[] args)
    {
        var options = new AppOptions { Raw = args };
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            options = args[i] switch
            {
                "--headless" => options with { Headless = true },
                "--data-dir" => options with { DataDir = Next() },
                "--frames" => options with { Frames = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture) },
                "--scene" => options with { Scene = Next() },
                "--settings" => options with { SettingsFile = Next() },
                "--screenshot" => options with { Screenshot = Next() },
                "--click" => options with { Clicks = options.Clicks is null ? Next() : options.Clicks + ";" + Next() },
                "--consent" => options with { Consent = ParseConsent(Next()) },
                "--quit-on-log" => options with { QuitOnLog = Next() },
                "--set" => Skip(options, Next()),
                _ => throw new ArgumentException($"Unknown option '{args[i]}'. Options: --headless, --data-dir DIR, --frames N, --scene NAME, --settings FILE, --screenshot PATH, --click X,Y@FRAME, --consent agree|refuse, --quit-on-log TEXT, --set key=value."),
            };
        }

        return options;
    }

    private static string ParseConsent(string value) => value is "agree" or "refuse"
        ? value
        : throw new ArgumentException($"--consent takes agree or refuse, not '{value}'.");

    // "--set key=value" pairs are read by the settings.
    private static AppOptions Skip(AppOptions options, string _) => options;
}
