using Launcher.Server.Hosting;

namespace Launcher.Server;

internal static class Program
{
    private static readonly Dictionary<string, string> s_switches = new(StringComparer.Ordinal)
    {
        ["--content"] = "GameServer:ContentRoot",
        ["--salt"] = "GameServer:SignatureSalt",
        ["--encrypt"] = "GameServer:EncryptEnvelope",
        ["--events"] = "GameServer:EventDatabasePath",
    };

    private static int Main(string[] args)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(args);
        builder.Configuration.AddCommandLine(args, s_switches);
        var options = new GameServerOptions();
        builder.Configuration.GetSection("GameServer").Bind(options);
        WebApplication app;
        try
        {
            app = GameServerApp.Build(builder, options);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("server: " + e.Message);
            return 2;
        }

        app.Run();
        return 0;
    }
}
