using Launcher.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Launcher.Server;

internal static class Program
{
    private const int BadStart = 2;

    private static async Task<int> Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.Out.Write(CommandLine.HelpText());
            return 0;
        }

        if (args.Contains("--version"))
        {
            Console.Out.WriteLine("game-server " + CommandLine.Version);
            return 0;
        }

        if (CommandLine.UnknownOption(args) is string unknown)
        {
            return Fail($"unknown option '{unknown}' (see --help).");
        }

        WebApplication app;
        GameServerOptions options;
        try
        {
            // Its settings sit beside the program, wherever it is started from.
            WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
            builder.Configuration.AddCommandLine(args, CommandLine.Switches.ToDictionary());
            if (ListenAddresses.Problem(builder.Configuration[WebHostDefaults.ServerUrlsKey]) is { } badAddress)
            {
                return Fail(badAddress);
            }

            // An https address takes its certificate from Kestrel:Certificates (HTTP/1.1 and HTTP/2 offered).
            builder.WebHost.UseKestrelHttpsConfiguration();
            // A start that fails (an address in use) is said in one line below, not as a logged stack trace;
            // the server's own background services catch and log their failures themselves.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
            if (CommandLine.UseLogFormat(builder) is string format)
            {
                return Fail($"--log-format must be simple, json or systemd (it is '{format}').");
            }

            options = new GameServerOptions();
            builder.Configuration.GetSection("GameServer").Bind(options);
            IReadOnlyList<string> development = DevelopmentSecrets.InUse(options);
            if (development.Count > 0 && builder.Environment.IsProduction())
            {
                return Fail($"{string.Join(", ", development)} still hold the shipped development values; set your own (for example through GameServer__RouteSigningSecret) or run with --environment Development.");
            }

            if (development.Count > 0)
            {
                Console.Error.WriteLine($"server: warning: running with the shipped development values of {string.Join(", ", development)} ({builder.Environment.EnvironmentName} only).");
            }

            app = GameServerApp.Build(builder, options);
        }
        catch (OptionsValidationException e)
        {
            // Every fault of the settings, one line each, so one pass over the settings fixes them all.
            foreach (string failure in e.Failures)
            {
                Console.Error.WriteLine("server: " + failure.ReplaceLineEndings(" "));
            }

            return BadStart;
        }
        catch (InvalidOperationException e)
        {
            // Also what binding says about a value of the wrong kind (for example a word for a number).
            return Fail(OneLine(e));
        }

        try
        {
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // Kestrel's "Failed to bind to address ...: address already in use.", or an https address
            // without a certificate it can load.
            return Fail(OneLine(e));
        }

        if (app.Services.GetRequiredService<ResourceAddress>().IsUnresolvable)
        {
            await app.StopAsync();
            return Fail("the server listens on every address, so it cannot tell clients where its content is: set GameServer:PublicResourceUrl.");
        }

        StartLog.Write(app.Services);

        await app.WaitForShutdownAsync();
        return 0;
    }

    private static string OneLine(Exception e)
    {
        string message = e.InnerException is { } inner && e.Message.StartsWith("Failed to convert", StringComparison.Ordinal)
            ? e.Message + " " + inner.Message
            : e.Message;
        return message.ReplaceLineEndings(" ");
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("server: " + message);
        return BadStart;
    }
}
