using System.Security.Cryptography;
using System.Text;
using Launcher.Server.Hosting;
using Launcher.Server.Security;

namespace Server.Tests;

/// <summary>A real server on 127.0.0.1 over a temporary content folder, with a client to call it.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public const string Salt = " wander";
    public const string RouteSecret = "route-secret-for-tests";
    public const string PayloadKey = "payload-key-for-tests";

    private ServerFixture(string root, GameServerHost host)
    {
        Root = root;
        Host = host;
        Client = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public string Root { get; }

    public string ContentRoot => Path.Combine(Root, "content");

    public GameServerHost Host { get; }

    public HttpClient Client { get; }

    public static async Task<ServerFixture> StartAsync(Action<GameServerOptions>? configure = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "server-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content", "appres"));
        File.WriteAllText(Path.Combine(root, "content", "Version.txt"), "version,1.0.3\nappres/a.bytes,0123\n");
        File.WriteAllBytes(Path.Combine(root, "content", "appres", "a.bytes"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside the content root");
        var options = new GameServerOptions
        {
            ContentRoot = Path.Combine(root, "content"),
            SignatureSalt = Salt,
            RouteSigningSecret = RouteSecret,
            PayloadKey = PayloadKey,
            EventDatabasePath = Path.Combine(root, "events.db"),
        };
        configure?.Invoke(options);
        GameServerHost host = await GameServerHost.StartAsync(options);
        return new ServerFixture(root, host);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A query as the launcher builds it for the route, signed with the given secrets.</summary>
    public static string SignedQuery(
        long et,
        string? nonce = null,
        string? versionName = "1.0.0",
        string? channel = "web",
        string deviceId = "device-1",
        string salt = Salt,
        string routeSecret = RouteSecret,
        string route = "/u3dupdate")
    {
        nonce ??= Guid.NewGuid().ToString();
        string sign = RequestSignature.Compute(route, versionName, channel, deviceId, et, nonce, salt);
        string ngister = RouteSignature.Compute(routeSecret, route, et, nonce);
        var query = new StringBuilder();
        if (!string.IsNullOrEmpty(versionName))
        {
            query.Append("version_name=").Append(versionName);
        }

        query.Append("&channel_name=").Append(string.IsNullOrEmpty(channel) ? "web" : channel)
            .Append("&device_id=").Append(deviceId)
            .Append("&platform=android&user_id=&yid=&game_version=1.0.0.0&base_version=1.0.0.0")
            .Append("&nonce_str=").Append(nonce)
            .Append("&et=").Append(et)
            .Append("&sign=").Append(sign)
            .Append("&ngister=").Append(ngister);
        return query.ToString();
    }

    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public Task<HttpResponseMessage> PostUpdateAsync(string query) =>
        Client.PostAsync("/u3dupdate?" + query, new ByteArrayContent([]));

    public static string RandomText() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
}
