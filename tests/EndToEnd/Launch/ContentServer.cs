using System.Text.Json.Nodes;
using Launcher.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace EndToEnd.Launch;

/// <summary>
/// The game and content server started by the test itself, with a fault proxy in front of its content
/// route: the update record's resource address leads to the proxy, so every file the launcher fetches
/// from the content server passes through it. The App is pointed at this server instead of its own.
/// </summary>
internal sealed class ProxiedServer : IAsyncDisposable
{
    private readonly string _eventsDir;

    private ProxiedServer(GameServerHost server, FaultProxy proxy, string eventsDir)
    {
        Server = server;
        Proxy = proxy;
        _eventsDir = eventsDir;
    }

    public GameServerHost Server { get; }

    public FaultProxy Proxy { get; }

    /// <summary>The settings that send the App to this server instead of an embedded one.</summary>
    public string[] AppArguments
    {
        get
        {
            string origin = Server.BaseAddress.ToString().TrimEnd('/');
            return ["--set", "server.embedded=false", "--set", "server.releaseUrl=" + origin, "--set", "server.testUrl=" + origin];
        }
    }

    public static async Task<ProxiedServer> StartAsync(string contentFolder, Func<string, int, Fault> plan, TimeSpan stallTime)
    {
        // The server must name the proxy in its answer and the proxy must know the server: the proxy
        // starts first and learns the server's address (a free port the system picked) once it runs.
        FaultProxy proxy = await FaultProxy.StartAsync(null, plan);
        proxy.StallTime = stallTime;
        JsonNode settings = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "settings.json")))!;
        string eventsDir = Directory.CreateTempSubdirectory("e2e-server-").FullName;
        var options = new GameServerOptions
        {
            ContentRoot = contentFolder,
            SignatureSalt = settings["sign"]!["salt"]!.GetValue<string>(),
            RouteSigningSecret = settings["nativeHost"]!["routeSecret"]!.GetValue<string>(),
            PayloadKey = settings["nativeHost"]!["cipherKey"]!.GetValue<string>(),
            PublicResourceUrl = new Uri(proxy.BaseAddress, "res/").ToString(),
            Events = Path.Combine(eventsDir, "events.db"),
        };
        GameServerHost server = await GameServerHost.StartAsync(options, logging => logging.ClearProviders());
        proxy.Upstream = new Uri(server.BaseAddress.ToString().TrimEnd('/') + "/");
        return new ProxiedServer(server, proxy, eventsDir);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        await Proxy.DisposeAsync();
        try
        {
            Directory.Delete(_eventsDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
