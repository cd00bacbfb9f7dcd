using System.Reflection;
using ContentBuilder.Commands;
using Spectre.Console;
using Spectre.Console.Cli;

namespace ContentBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        // Piped output is read by scripts and logs: a line stays one line, not the 80 columns of no terminal.
        if (System.Console.IsOutputRedirected)
        {
            AnsiConsole.Profile.Width = 1000;
        }

        return CreateApp().Run(args);
    }

    /// <summary>The command line; tests run it with their own console.</summary>
    public static CommandApp CreateApp(IAnsiConsole? console = null)
    {
        var app = new CommandApp();
        app.Configure(config =>
        {
            config.SetApplicationName("content-builder");
            config.SetApplicationVersion(typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0");
            // A mistyped option (--expire for --expires) is an error, not silently left out.
            config.UseStrictParsing();
            if (console is not null)
            {
                config.ConfigureConsole(console);
            }

            // A command line that cannot run is one error line and exit code 2, as for the App.
            config.SetExceptionHandler((e, _) =>
            {
                IAnsiConsole output = console ?? AnsiConsole.Console;
                if (e is CommandParseException or CommandRuntimeException)
                {
                    Diagnostics.Error(output, e.Message);
                    return 2;
                }

                output.WriteException(e);
                return 1;
            });

            config.AddCommand<KeygenCommand>("keygen").WithDescription("Write a publisher signing key pair into DIR.");
            config.AddCommand<BuildCommand>("build").WithDescription("Build bundles, the manifest and the resource lists.");
            config.AddCommand<PublishCommand>("publish").WithDescription("Publish a build that belongs to the deployed content into the served folder, under a higher version.");
            config.AddCommand<RollbackCommand>("rollback").WithDescription("Serve a kept earlier version's files again, under a new, higher version.");
            config.AddCommand<ReleaseCommand>("release").WithDescription("Release a kept version to a share of a channel's devices through the game server, halt a release, or show the state.");
            config.AddCommand<ResignCommand>("resign").WithDescription("Sign the served list again, unchanged, before its signature expires.");
            config.AddCommand<PruneCommand>("prune").WithDescription("Delete all but the highest N kept versions.");
            config.AddCommand<ProtectCommand>("protect").WithDescription("Write a protected data file for a package.");
            config.AddCommand<DiffCommand>("diff").WithDescription("List the files a player downloads between two versions.");
        });
        return app;
    }
}
