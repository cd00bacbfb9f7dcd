using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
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

/// <summary>What the command line asks for: a run with its options, or an exit (help, version, a bad argument).</summary>
internal sealed record CommandLineOutcome(AppOptions? Options, int ExitCode);

/// <summary>
/// Parses the App's arguments with their descriptions, so "--help" lists them all. A bad argument
/// ends with one line on the error output and exit code 2, as command-line tools do.
/// </summary>
internal static class AppCommandLine
{
    public const string ExecutableName = "Launcher.App";

    /// <summary>The exit code of a command line that cannot be run.</summary>
    public const int UsageError = 2;

    /// <summary>Parses the arguments; help and version are written here, a bad argument as one line on <paramref name="error"/>.</summary>
    public static CommandLineOutcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // A player's start has no arguments and a script's has plain ones: those are read at once,
        // without building the full parser, which costs a cold start tens of milliseconds.
        return PlainCommandLine.TryParse(args) is { } plain ? new CommandLineOutcome(plain, 0) : Full.Parse(args, output, error);
    }

    /// <summary>The full parser, apart, so that a plain command line never builds it.</summary>
    internal static class Full
    {
        private static readonly Option<bool> s_headless = new("--headless")
        {
            Description = "Run the same launch without a window, paced at the target frame rate; the log goes to the console.",
        };

        private static readonly Option<bool> s_verify = new("--verify")
        {
            Description = "Without a window: hash every downloaded file in full and check every bundle's signature, download the damaged ones again, write one summary line and exit (0: the content is whole, 1: it is not).",
        };

        private static readonly Option<string> s_dataDir = LastWins("--data-dir", "DIR",
            "The writable data directory (downloads, key-value store, logs); default: the local application data folder named after \"app.packageIdentifier\".");

        private static readonly Option<int?> s_frames = new("--frames")
        {
            Description = "Quit cleanly after N frames.",
            HelpName = "N",
            Arity = ArgumentArity.OneOrMore,
            CustomParser = r =>
            {
                string text = r.Tokens[^1].Value;
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) && frames >= 0)
                {
                    return frames;
                }

                r.AddError($"--frames takes a count of 0 or more, not '{text}'.");
                return null;
            },
        };

        private static readonly Option<string> s_consent = LastWins("--consent", "agree|refuse",
            "Answer the consent dialog at once, for runs without a player.");

        private static readonly Option<string> s_quitOnLog = LastWins("--quit-on-log", "TEXT",
            "Quit cleanly once a log line contains TEXT, e.g. --quit-on-log \"Game entry started\".");

        private static readonly Option<string[]> s_set = new("--set")
        {
            Description = "Override one setting of the settings file, e.g. --set server.embedded=false (repeatable; a later one wins).",
            HelpName = "KEY=VALUE",
        };

        private static readonly Option<string> s_settings = LastWins("--settings", "FILE",
            "Read this settings file instead of the settings.json beside the program.");

        private static readonly Option<string> s_screenshot = LastWins("--screenshot", "PATH",
            "Window only: write a PNG of the window after the last frame (--frames N), or when the App quits.");

        private static readonly Option<string[]> s_click = new("--click")
        {
            Description = "Window only: a scripted click at X,Y in window pixels on frame FRAME (repeatable).",
            HelpName = "X,Y@FRAME",
        };

        private static readonly Option<string> s_screenshotOnLog = LastWins("--screenshot-on-log", "TEXT",
            "Window only: take the --screenshot picture on the frame of the first log line that contains TEXT, and go on running.");

        private static readonly Option<string[]> s_clicksAfterLog = new("--clicks-after-log")
        {
            Description = "Window only: count the frames of the --click options that follow, up to the next --clicks-after-log, from the first log line that contains TEXT, so the clicks wait for that point of the launch (repeatable).",
            HelpName = "TEXT",
        };

        private static readonly Option<string> s_scene = LastWins("--scene", "NAME",
            "Start another scene than \"Launch\".",
            defaultValue: "Launch");

        private static readonly RootCommand s_root = Build();

        /// <summary>Parses the arguments with the full parser, help, version and every error included.</summary>
        public static CommandLineOutcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
        {
            ParseResult result = s_root.Parse(args);
            if (result.Errors.Count > 0)
            {
                error.WriteLine($"{ExecutableName}: {OneLine(result.Errors[0].Message)} See --help.");
                return new CommandLineOutcome(null, UsageError);
            }

            // The root command has no action of its own: any action is "--help", "--version" or a directive.
            if (result.Action is not null)
            {
                return new CommandLineOutcome(null, result.Invoke(new InvocationConfiguration { Output = output, Error = error }));
            }

            var options = new AppOptions
            {
                Headless = result.GetValue(s_headless),
                Verify = result.GetValue(s_verify),
                DataDir = result.GetValue(s_dataDir),
                Frames = result.GetValue(s_frames),
                Scene = result.GetValue(s_scene)!,
                SettingsFile = result.GetValue(s_settings),
                Screenshot = result.GetValue(s_screenshot),
                ScreenshotOnLog = result.GetValue(s_screenshotOnLog),
                Clicks = ClickScripts(result.Tokens),
                Consent = result.GetValue(s_consent),
                QuitOnLog = result.GetValue(s_quitOnLog),
                Overrides = [.. (result.GetValue(s_set) ?? []).Select(SplitOverride)],
            };
            return new CommandLineOutcome(options, 0);
        }

        private static RootCommand Build()
        {
            var root = new RootCommand("The game launcher: loading screen, consent, version check, update download, hot-update code, then the game.")
            {
                s_headless, s_verify, s_dataDir, s_frames, s_consent, s_quitOnLog, s_set, s_settings, s_screenshot, s_screenshotOnLog, s_click, s_clicksAfterLog, s_scene,
            };
            s_consent.Validators.Add(r =>
            {
                if (r.Tokens.Count > 0 && r.Tokens[^1].Value is not ("agree" or "refuse"))
                {
                    r.AddError($"--consent takes agree or refuse, not '{r.Tokens[^1].Value}'.");
                }
            });
            s_set.Validators.Add(r =>
            {
                foreach (Token token in r.Tokens)
                {
                    if (token.Value.IndexOf('=', StringComparison.Ordinal) <= 0)
                    {
                        r.AddError($"--set takes KEY=VALUE, not '{token.Value}'.");
                        return;
                    }
                }
            });
            s_click.Validators.Add(r =>
            {
                foreach (Token token in r.Tokens)
                {
                    try
                    {
                        _ = PointerScript.ParseClicks(token.Value);
                    }
                    catch (FormatException e)
                    {
                        r.AddError("--click: " + e.Message);
                        return;
                    }
                }
            });
            return root;
        }

        // Each --click belongs to the --clicks-after-log before it on the command line; those before any
        // count from the first frame.
        private static List<ScriptedClicks> ClickScripts(IReadOnlyList<Token> tokens)
        {
            var scripts = new List<(string? AfterLog, List<string> Clicks)> { (null, []) };
            for (int i = 0; i + 1 < tokens.Count; i++)
            {
                if (tokens[i].Type != TokenType.Option || tokens[i + 1].Type != TokenType.Argument)
                {
                    continue;
                }

                if (tokens[i].Value == s_clicksAfterLog.Name)
                {
                    scripts.Add((tokens[i + 1].Value, []));
                }
                else if (tokens[i].Value == s_click.Name)
                {
                    scripts[^1].Clicks.Add(tokens[i + 1].Value);
                }
            }

            return [.. scripts.Where(s => s.Clicks.Count > 0).Select(s => new ScriptedClicks(PointerScript.ParseClicks(string.Join(';', s.Clicks)), s.AfterLog))];
        }

        // An option given twice takes the later value, as scripts that add to a base command line expect.
        private static Option<string> LastWins(string name, string helpName, string description, string? defaultValue = null)
        {
            var option = new Option<string>(name)
            {
                Arity = ArgumentArity.OneOrMore,
                CustomParser = r => r.Tokens[^1].Value,
                Description = description,
                HelpName = helpName,
            };
            if (defaultValue is not null)
            {
                option.DefaultValueFactory = _ => defaultValue;
            }

            return option;
        }

        private static KeyValuePair<string, string> SplitOverride(string pair)
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            return new KeyValuePair<string, string>(pair[..eq], pair[(eq + 1)..]);
        }

        private static string OneLine(string text)
        {
            string line = string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            return line.EndsWith('.') ? line : line + ".";
        }
    }
}
