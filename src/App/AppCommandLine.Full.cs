using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine.Window;

namespace Launcher.App;

internal static partial class AppCommandLine
{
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
