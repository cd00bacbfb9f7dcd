namespace Launcher.App;

/// <summary>
/// Parses the App's arguments with their descriptions, so "--help" lists them all. A bad argument
/// ends with one line on the error output and exit code 2, as command-line tools do.
/// </summary>
internal static partial class AppCommandLine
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
}
