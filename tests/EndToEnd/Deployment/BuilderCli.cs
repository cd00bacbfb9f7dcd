using Spectre.Console;

namespace EndToEnd.Deployment;

/// <summary>The content builder's command line, run in this process with its output captured.</summary>
internal static class BuilderCli
{
    public static (int Code, string Output) Run(params string[] args)
    {
        using var output = new StringWriter();
        IAnsiConsole console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(output),
        });
        console.Profile.Width = 400;
        int code = ContentBuilder.Program.CreateApp(console).Run(args);
        return (code, output.ToString());
    }

    /// <summary>Runs a command that must succeed; its output otherwise fails the test.</summary>
    public static string Ok(params string[] args)
    {
        (int code, string output) = Run(args);
        Assert.True(code == 0, $"content-builder {string.Join(' ', args)} failed:\n{output}");
        return output;
    }
}
