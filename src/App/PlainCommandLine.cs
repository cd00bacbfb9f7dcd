using System.Globalization;

namespace Launcher.App;

/// <summary>
/// The command lines that need no parser: nothing at all (a player's start), or options each given
/// as its exact name followed by one plain value (a script's). Anything else (help, version, a
/// name it does not know, a value that could be read another way, an error) is left to the full
/// parser, which alone explains and refuses; for what is read here, both give the same options.
/// </summary>
internal static class PlainCommandLine
{
    /// <summary>The options read here, or none when the full parser must read the command line.</summary>
    public static AppOptions? TryParse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        var overrides = new List<KeyValuePair<string, string>>();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name == "--headless")
            {
                // The flag may take true or false after it; only the bare flag, once, is plain.
                if (options.Headless || !IsOptionOrEnd(args, i + 1))
                {
                    return null;
                }

                options = options with { Headless = true };
                continue;
            }

            if (name == "--verify")
            {
                if (options.Verify || !IsOptionOrEnd(args, i + 1))
                {
                    return null;
                }

                options = options with { Verify = true };
                continue;
            }

            if (i + 1 >= args.Count || !IsPlainValue(args[i + 1]) || !IsOptionOrEnd(args, i + 2))
            {
                return null;
            }

            string value = args[++i];
            switch (name)
            {
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
                case "--settings":
                    options = options with { SettingsFile = value };
                    break;
                case "--quit-on-log":
                    options = options with { QuitOnLog = value };
                    break;
                case "--scene":
                    options = options with { Scene = value };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = value };
                    break;
                case "--screenshot-on-log":
                    options = options with { ScreenshotOnLog = value };
                    break;
                case "--consent" when value is "agree" or "refuse":
                    options = options with { Consent = value };
                    break;
                // No sign, no spaces: ASCII digits only.
                case "--frames" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames):
                    options = options with { Frames = frames };
                    break;
                case "--set" when value.IndexOf('=', StringComparison.Ordinal) is int eq and > 0:
                    overrides.Add(new KeyValuePair<string, string>(value[..eq], value[(eq + 1)..]));
                    break;
                default:
                    return null;
            }
        }

        return options with { Overrides = overrides };
    }

    private static bool IsOptionOrEnd(IReadOnlyList<string> args, int index) =>
        index >= args.Count || (args[index].StartsWith("--", StringComparison.Ordinal) && args[index].Length > 2);

    // Not empty, not read as an option, a response file or a directive.
    private static bool IsPlainValue(string value) =>
        value.Length > 0 && value[0] is not ('-' or '@' or '[');
}
