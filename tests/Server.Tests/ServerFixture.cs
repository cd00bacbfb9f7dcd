/*
 * Starts a real server for a test, with its own temporary folder, known secrets and captured log,
 * and builds the signed queries it accepts. StartAsync writes the content files, lets the caller
 * change the options, starts the host and returns the fixture; disposing it stops the host and
 * removes the folder. SignedQuery and SignedReportQuery sign with the same constants the server is
 * configured with, and the Post methods send the result. By default they use a new nonce and the
 * valid secrets, and a test overrides single arguments to get a replay or a forged query.
 */
using System.Security.Cryptography;
using System.Text;
using Launcher.Server.Hosting;
using Launcher.Server.Security;
using Microsoft.Extensions.Logging;

namespace Server.Tests;

/// <summary>A real server on 127.0.0.1 over a temporary content folder, with a client to call it.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    /// <summary>
    /// The leading space belongs to the value. Server and signer both take it from here, so
    /// trimming it on one side would make the signatures differ.
    /// </summary>
    public const string Salt = " wander";
    public const string RouteSecret = "route-secret-for-tests";
    public const string PayloadKey = "payload-key-for-tests";
    public const string AdminToken = "admin-token-for-tests";

    /// <summary>
    /// Private because the folder and the running host have to exist first; StartAsync sees to
    /// both.
    /// </summary>
    private ServerFixture(string root, GameServerHost host)
    {
        Root = root;
        Host = host;
        Client = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public string Root { get; }

    public string ContentRoot => Path.Combine(Root, "content");

    public GameServerHost Host { get; }

    /// <summary>What the server logged.</summary>
    public LogCapture Log { get; private init; } = new();

    public HttpClient Client { get; }

    public static async Task<ServerFixture> StartAsync(Action<GameServerOptions>? configure = null, System.Net.Sockets.Socket? listenSocket = null)
    {
        // The GUID gives each fixture its own folder, so tests running in parallel do not share
        // content or data.
        string root = Path.Combine(Path.GetTempPath(), "server-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content", "appres"));
        File.WriteAllText(Path.Combine(root, "content", "Version.txt"), "version,1.0.3\nappres/a.bytes,0123\n");
        // 1000 bytes whose values repeat every 256: offset 255 holds 255, offset 256 holds 0 and
        // offset 999 holds 231. A test can thus tell from the bytes which part of the file it
        // received.
        File.WriteAllBytes(Path.Combine(root, "content", "appres", "a.bytes"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        // Lies beside the content folder, where a request path that climbed out of the content
        // root would find it.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside the content root");
        var options = new GameServerOptions
        {
            ContentRoot = Path.Combine(root, "content"),
            SignatureSalt = Salt,
            RouteSigningSecret = RouteSecret,
            PayloadKey = PayloadKey,
            DataDirectory = Path.Combine(root, "data"),
            AdminToken = AdminToken,
        };
        // Runs after the defaults are set and before the host starts, so a test can replace any of
        // them.
        configure?.Invoke(options);
        var log = new LogCapture();
        try
        {
            GameServerHost host = listenSocket is null
                ? await GameServerHost.StartAsync(options, logging => logging.AddProvider(log))
                : await GameServerHost.StartAsync(options, listenSocket, configureLogging: logging => logging.AddProvider(log));
            return new ServerFixture(root, host) { Log = log };
        }
        catch (Exception e) when (e is InvalidOperationException or Microsoft.Extensions.Options.OptionsValidationException)
        {
            // Without a fixture nobody would call DisposeAsync, so the folder is removed here
            // before a configuration error goes on to the test.
            Directory.Delete(root, recursive: true);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        // The host is stopped before the folder is deleted because it has files open in it. An
        // IOException from the deletion is ignored, so leftover files do not fail a test.
        await Host.DisposeAsync();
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
        // A test that needs a replay passes its own nonce or reuses the returned text.
        nonce ??= Guid.NewGuid().ToString();
        // Signs versionName and channel as passed in, before the query below leaves out an empty
        // version or writes web for an empty channel.
        string sign = RequestSignature.Compute(route, versionName, channel, deviceId, et, nonce, salt);
        string ngister = RouteSignature.Compute(routeSecret, route, et, nonce);
        var query = new StringBuilder();
        if (!string.IsNullOrEmpty(versionName))
        {
            query.Append("version_name=").Append(versionName);
        }

        // The values are appended unescaped, so callers must pass text that can stand in a URL as
        // it is.
        query.Append("&channel_name=").Append(string.IsNullOrEmpty(channel) ? "web" : channel)
            .Append("&device_id=").Append(deviceId)
            .Append("&platform=android&user_id=&yid=&game_version=1.0.0.0&base_version=1.0.0.0")
            .Append("&nonce_str=").Append(nonce)
            .Append("&et=").Append(et)
            .Append("&sign=").Append(sign)
            .Append("&ngister=").Append(ngister);
        return query.ToString();
    }

    /// <summary>The query the native host signs a report with: route signature over route, time and nonce.</summary>
    public static string SignedReportQuery(string deviceId = "device-1", string? nonce = null, long? et = null, string routeSecret = RouteSecret, string launchId = "launch-1", string version = "1.0.0", string channel = "web")
    {
        nonce ??= Guid.NewGuid().ToString();
        // Valid for 300 seconds unless the caller gives a time; one in the past makes an expired
        // query.
        long time = et ?? Now + 300;
        // Escaped so that the signature reaches the server unchanged whatever characters it
        // contains.
        string ngister = Uri.EscapeDataString(RouteSignature.Compute(routeSecret, "/sdk/report", time, nonce));
        return $"device_id={deviceId}&version_name={version}&channel_name={channel}&launch_id={launchId}&nonce_str={nonce}&et={time}&ngister={ngister}";
    }

    /// <summary>
    /// Without a query each call signs a new one, so repeated calls are not replays of each other.
    /// </summary>
    public Task<HttpResponseMessage> PostReportAsync(string json, string? query = null) =>
        Client.PostAsync("/sdk/report?" + (query ?? SignedReportQuery()), new StringContent(json, Encoding.UTF8, "application/json"));

    /// <summary>Waits until the report writer has stored <paramref name="count"/> rows since the start.</summary>
    public async Task WaitForStoredAsync(long count)
    {
        // When the two minutes are over, Task.Delay throws and the test fails instead of hanging.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        while (Host.ReportWriter.Written < count)
        {
            await Task.Delay(20, timeout.Token);
        }
    }

    /// <summary>A client whose connections come from another loopback address, as a second player's would.</summary>
    public HttpClient ClientFrom(System.Net.IPAddress source)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    // The source address must be bound before connecting; port 0 lets the system
                    // choose a free port.
                    socket.Bind(new System.Net.IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    // The stream owns the socket and closes it with the connection. If binding or
                    // connecting fails there is no stream yet, so the catch block disposes the
                    // socket.
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = Host.BaseAddress };
    }

    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The body is empty because this route takes its input from the query.
    /// </summary>
    public Task<HttpResponseMessage> PostUpdateAsync(string query) =>
        Client.PostAsync("/u3dupdate?" + query, new ByteArrayContent([]));

    public static string RandomText() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
}
