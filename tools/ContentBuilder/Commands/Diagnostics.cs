using Spectre.Console;

namespace ContentBuilder.Commands;

/// <summary>
/// Writes the "error:" and "warning:" lines: each one line, however narrow the terminal, so that a
/// script can find it whole; on the error output when the tool runs on the process's own console.
/// </summary>
public static class Diagnostics
{
    public static void Error(IAnsiConsole console, string message) => Write(console, "error: " + message);

    public static void Warning(IAnsiConsole console, string message) => Write(console, "warning: " + message);

    private static void Write(IAnsiConsole console, string line)
    {
        TextWriter writer = ReferenceEquals(console, AnsiConsole.Console) ? System.Console.Error : console.Profile.Out.Writer;
        writer.WriteLine(line.ReplaceLineEndings(" "));
        writer.Flush();
    }
}
