/*
 * Runs the server program as a child process with real command lines and checks what an operator
 * gets: served content, start log, help, error lines and exit codes. Tests that talk to a running
 * server use StartListeningAsync, those that read the start log use OutputUntilAsync, and those
 * that expect the program to end by itself use RunAsync. A few tests at the end check the options
 * and the shipped secrets inside the test process. xUnit makes a new instance for each test, so
 * each has its own temporary folder, which Dispose removes once the test is over.
 */
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Launcher.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Server.Tests.Hosting;

public sealed class StandaloneServerTests : IDisposable
{
    private readonly TempDirectory _root = new("standalone-server-");

    /// <summary>
    /// Reading this property is what creates the folder and writes Version.txt, so a test has a
    /// content folder only after using it. Reading it again is harmless: the folder is kept and the
    /// same text is written once more.
    /// </summary>
    private string Content
    {
        get
        {
            string content = Directory.CreateDirectory(Path.Combine(_root.Path, "content")).FullName;
            File.WriteAllText(Path.Combine(content, "Version.txt"), "version,2.0.1\n");
            return content;
        }
    }

    public void Dispose() => _root.Dispose();

    [Fact]
    public async Task Run_WithOwnSecrets_ServesTheFolderAndHandsOutItsOwnAddress()
    {
        // Port 0 lets the system pick a free port, and the helper reads the real one from the log.
        // No --environment is given, so the program runs as Production and refuses the shipped
        // secrets; the test has to bring its own. The double underscore separates configuration
        // levels: GameServer__PayloadKey arrives as GameServer:PayloadKey.
        await using StandaloneServer server = await StandaloneServer.StartListeningAsync(
            ["--content", Content, "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(_root.Path, "data")],
            new Dictionary<string, string>
            {
                ["GameServer__SignatureSalt"] = ServerFixture.Salt,
                ["GameServer__RouteSigningSecret"] = ServerFixture.RouteSecret,
                ["GameServer__PayloadKey"] = ServerFixture.PayloadKey,
            });
        using var client = new HttpClient { BaseAddress = server.Address };

        Assert.Equal("version,2.0.1\n", await client.GetStringAsync("/res/Version.txt"));
        using var request = new HttpRequestMessage(HttpMethod.Post, "/u3dupdate?" + ServerFixture.SignedQuery(ServerFixture.Now + 300));
        // A forged Host header never reaches the address handed to clients.
        request.Headers.Host = "evil.example";
        using HttpResponseMessage answer = await client.SendAsync(request);
        Assert.Equal(new Uri(server.Address, "res/").ToString(), JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("url").GetString());
        // No report was sent, so the database file shows that the standalone program opens its
        // store at the start, and that it does so under --data-dir.
        Assert.True(File.Exists(Path.Combine(_root.Path, "data", "events.db")));
    }

    [Fact]
    public async Task Run_HttpsAddressWithACertificate_ServesOverTlsAndHttp2()
    {
        // A throwaway certificate for the loopback address, valid from yesterday to tomorrow so
        // that a small clock difference does not matter.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using X509Certificate2 certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Kestrel reads the certificate and its private key from two PEM files, named by the Path
        // and KeyPath settings below.
        string certificateFile = Path.Combine(_root.Path, "cert.pem");
        string keyFile = Path.Combine(_root.Path, "key.pem");
        File.WriteAllText(certificateFile, certificate.ExportCertificatePem());
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());

        // Development lets the program run on the shipped secrets, as none are passed here.
        await using StandaloneServer server = await StandaloneServer.StartListeningAsync(
            ["--content", Content, "--urls", "https://127.0.0.1:0", "--environment", "Development", "--data-dir", Path.Combine(_root.Path, "data"),
             "--Kestrel:Certificates:Default:Path", certificateFile, "--Kestrel:Certificates:Default:KeyPath", keyFile]);
        using var handler = new SocketsHttpHandler();
        // The self-signed certificate would fail the normal chain check, so the client compares
        // raw bytes and accepts only the certificate made above. If the server presents none, the
        // comparison yields null, which is not true, and the connection is refused.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, seen, _, _) => seen?.GetRawCertData().AsSpan().SequenceEqual(certificate.RawData) == true;
        // Version 2.0 is a request, not a demand: by default HttpClient accepts a lower version.
        // The version of the answer is therefore asserted below, or a fall back to HTTP/1.1 would
        // go unnoticed.
        using var client = new HttpClient(handler) { BaseAddress = server.Address, DefaultRequestVersion = HttpVersion.Version20 };
        using HttpResponseMessage answer = await client.GetAsync("/res/Version.txt");

        Assert.Equal("https", server.Address.Scheme);
        Assert.Equal(HttpVersion.Version20, answer.Version);
        Assert.Equal("version,2.0.1\n", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Run_StartLog_NamesContentStoresResourceAddressAndDashboard_NeverAPassword()
    {
        using System.Net.Sockets.Socket refusing = TestSupport.LoopbackPorts.Refusing();
        // The socket keeps this port taken until the test ends, so no other process can put a real
        // Redis there. The start log has to reach its dashboard line all the same.
        int redisPort = ((IPEndPoint)refusing.LocalEndPoint!).Port;

        // Reading stops at the first line with this marker and the process is killed, so the lines
        // checked below must be logged before it. Lines come back trimmed and are compared whole.
        IReadOnlyList<string> lines = await StandaloneServer.OutputUntilAsync(
            "Admin dashboard:",
            ["--content", Content, "--urls", "http://127.0.0.1:0", "--environment", "Development", "--data-dir", Path.Combine(_root.Path, "data"),
             "--GameServer:Nonces", $"redis://:s3cret@127.0.0.1:{redisPort}/2", "--GameServer:PublicResourceUrl", "https://cdn.example.test/res/",
             "--GameServer:ChannelUrls:store", "https://store-cdn.example.test/res/"]);

        Assert.Contains($"Content folder: {Path.Combine(_root.Path, "content")} (version 2.0.1)", lines);
        Assert.Contains($"Replay memory: Redis 127.0.0.1:{redisPort}/2; event store: SQLite {Path.Combine(_root.Path, "data", "events.db")}", lines);
        Assert.Contains("Resource address handed out: https://cdn.example.test/res/", lines);
        Assert.Contains("Resource address handed out to channel store: https://store-cdn.example.test/res/", lines);
        Assert.Contains("Admin dashboard: off (GameServer:AdminToken is not set; /admin answers 404)", lines);
        Assert.Contains("Hosting environment: Development", lines);
        Assert.DoesNotContain(lines, l => l.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Run_ContentFolderWithoutList_WarnsAndSaysTheDashboardIsOn()
    {
        string empty = Directory.CreateDirectory(Path.Combine(_root.Path, "empty")).FullName;

        IReadOnlyList<string> lines = await StandaloneServer.OutputUntilAsync(
            "Admin dashboard:",
            ["--content", empty, "--urls", "http://127.0.0.1:0", "--environment", "Development", "--data-dir", Path.Combine(_root.Path, "data")],
            new Dictionary<string, string> { ["GameServer__AdminToken"] = "operator-token" });

        int warning = lines.ToList().FindIndex(l => l.StartsWith("warn: Launcher.Server.Start", StringComparison.Ordinal));
        Assert.True(warning >= 0, string.Join('\n', lines));
        Assert.Equal($"Content folder: {empty} has no readable Version.txt: clients find no resources until a build is published into it", lines[warning + 1]);
        // The last line is the one that OutputUntilAsync stopped at.
        Assert.Equal("Admin dashboard: on at /admin", lines[^1]);
        Assert.DoesNotContain(lines, l => l.Contains("operator-token", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_ListsEveryOptionAndSetting(string flag)
    {
        (int exitCode, string output, _) = await StandaloneServer.RunAsync(flag);

        Assert.Equal(0, exitCode);
        Assert.Contains(CommandLine.DefaultAddress, output);
        // The switches come from the table in CommandLine itself, so a switch added there without
        // a help text fails this test. The three others are listed by hand.
        foreach (string option in CommandLine.Switches.Keys.Concat(["--urls", "--environment", "--version"]))
        {
            Assert.Contains(option, output);
        }

        // Every setting the options type has is explained.
        foreach (PropertyInfo property in typeof(GameServerOptions).GetProperties().Where(p => p.CanWrite))
        {
            // The two spaces in front match an indented entry, so a name that merely follows a
            // single space in a sentence does not count.
            Assert.Contains("  " + property.Name, output);
        }

        // Rate limits are nested settings, so the help has to show them with their RateLimits:
        // prefix.
        foreach (PropertyInfo property in typeof(RateLimitOptions).GetProperties().Where(p => p.CanWrite))
        {
            Assert.Contains("RateLimits:" + property.Name, output);
        }
    }

    [Fact]
    public async Task Version_PrintsTheVersion()
    {
        (int exitCode, string output, _) = await StandaloneServer.RunAsync("--version");

        Assert.Equal(0, exitCode);
        Assert.StartsWith("game-server ", output);
    }

    /// <summary>
    /// The first value of a row is the expected text, the rest is the command line. Rows about
    /// another setting pass --content / because that folder exists and draws no complaint of its
    /// own. In the drain row only the notice is given: 20 equals the DrainSeconds in force, and
    /// equal is already too long.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--colour'", "--colour", "red")]
    [InlineData("The content folder '/nonexistent/content' does not exist.", "--content", "/nonexistent/content")]
    [InlineData("The content folder is not set", "--urls", "http://127.0.0.1:0")]
    [InlineData("GameServer:ClockSkewSeconds", "--GameServer:ClockSkewSeconds", "soon")]
    [InlineData("GameServer:Nonces must be", "--content", "/", "--nonces", "memcached://x")]
    [InlineData("--log-format must be simple, json or systemd (it is 'xml')", "--content", "/", "--log-format", "xml")]
    [InlineData("GameServer:DrainNoticeSeconds (20) must be less than GameServer:DrainSeconds (20)", "--content", "/", "--GameServer:DrainNoticeSeconds", "20")]
    [InlineData("GameServer:MetricsPath 'metrics' must start with '/'", "--content", "/", "--GameServer:MetricsPath", "metrics")]
    [InlineData("/nonexistent/cert.pem", "--content", "/", "--urls", "https://127.0.0.1:0", "--Kestrel:Certificates:Default:Path", "/nonexistent/cert.pem")]
    [InlineData("--urls: '127.0.0.1:5000' has no scheme: write http://127.0.0.1:5000 (or https://).", "--content", "/", "--urls", "127.0.0.1:5000")]
    [InlineData("--urls: 'http://127.0.0.1:abc' has the port 'abc', which is not a number from 0 to 65535.", "--content", "/", "--urls", "http://127.0.0.1:abc")]
    public async Task Run_BadOption_OneClearLineAndExitCode2(string expected, params string[] args)
    {
        (int exitCode, _, string errors) = await StandaloneServer.RunAsync([.. args, "--environment", "Development"]);

        Assert.Equal(2, exitCode);
        Assert.Contains(expected, errors);
        // Exactly one error line is allowed. The warning about shipped secrets in Development has
        // the same "server: " prefix, so it is left out of the count.
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => line.StartsWith("server: ", StringComparison.Ordinal) && !line.Contains("warning", StringComparison.Ordinal));
        // Lines of a .NET stack trace begin this way; an operator must see the message without a
        // trace.
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public async Task Run_PortInUse_OneClearLineAndExitCode2()
    {
        // The listener holds a port picked by the system until the test ends, so the server's own
        // bind to it has to fail.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;

        (int exitCode, string output, string errors) = await StandaloneServer.RunAsync("--content", Content, "--urls", $"http://127.0.0.1:{port}", "--environment", "Development", "--data-dir", Path.Combine(_root.Path, "data"));

        Assert.Equal(2, exitCode);
        Assert.Contains("address already in use", errors, StringComparison.OrdinalIgnoreCase);
        // Both outputs are searched, because a stack trace could also reach the operator through
        // the log on standard output.
        Assert.DoesNotContain("   at ", errors + output);
    }

    /// <summary>
    /// Without --environment the program runs as Production, and without secrets of its own it
    /// takes those of the settings file. The refusal names the settings at fault but must not print
    /// the route-signing secret.
    /// </summary>
    [Fact]
    public async Task Run_ProductionWithShippedSecrets_Refuses()
    {
        (int exitCode, _, string errors) = await StandaloneServer.RunAsync("--content", Content, "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(_root.Path, "data"));

        Assert.Equal(2, exitCode);
        Assert.Contains("GameServer:SignatureSalt, GameServer:RouteSigningSecret, GameServer:PayloadKey still hold the shipped development values", errors);
        Assert.DoesNotContain(DevelopmentSecrets.RouteSigningSecret, errors);
    }

    [Fact]
    public async Task Run_DevelopmentWithShippedSecrets_RunsWithAWarning()
    {
        using System.Diagnostics.Process process = StandaloneServer.Start(["--content", Content, "--urls", "http://127.0.0.1:0", "--environment", "Development", "--data-dir", Path.Combine(_root.Path, "data")]);
        try
        {
            // The warning must be the first line of standard error. If the process ends without
            // writing one, the result is null and the comparison fails.
            string? warning = await process.StandardError.ReadLineAsync();

            Assert.Equal("server: warning: running with the shipped development values of GameServer:SignatureSalt, GameServer:RouteSigningSecret, GameServer:PayloadKey (Development only).", warning);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // Disposing a Process object does not end the process. Killing it and waiting for its
            // end ensures that it no longer uses the temporary folder when Dispose deletes it.
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task Run_WildcardAddressWithoutPublicResourceUrl_Refuses()
    {
        // Port 0: the refusal comes before any bind, and should it not, no other process's port is at stake.
        (int exitCode, _, string errors) = await StandaloneServer.RunAsync("--content", Content, "--urls", "http://0.0.0.0:0", "--environment", "Development", "--data-dir", Path.Combine(_root.Path, "data"));

        Assert.Equal(2, exitCode);
        Assert.Contains("set GameServer:PublicResourceUrl", errors);
    }

    [Theory]
    [InlineData("salt", "The signature salt is not set.")]
    [InlineData("route", "The route-signing secret is not set.")]
    [InlineData("payload", "The encrypted envelope needs the payload key, which is not set.")]
    public void Validate_MissingSecret_NamesTheSettingNotAValue(string missing, string message)
    {
        // One secret is empty at a time and everything else is valid, so exactly one failure is
        // due. The payload key is needed only because EncryptEnvelope is on. The salt's leading
        // space must not draw a failure either.
        var options = new GameServerOptions
        {
            ContentRoot = Path.GetTempPath(),
            SignatureSalt = missing == "salt" ? "" : " quince",
            RouteSigningSecret = missing == "route" ? "" : "route-secret-value",
            PayloadKey = missing == "payload" ? "" : "payload-key-value",
            EncryptEnvelope = true,
        };

        var error = Assert.Throws<OptionsValidationException>(() => GameServerOptionsValidator.ThrowIfInvalid(options));

        Assert.Equal([message], error.Failures);
    }

    [Fact]
    public async Task Run_SeveralBadSettings_OneLineForEachAndExitCode2()
    {
        (int exitCode, _, string errors) = await StandaloneServer.RunAsync(
            "--content", "/nonexistent/content", "--nonces", "memcached://x", "--GameServer:DrainNoticeSeconds", "20",
            "--GameServer:MetricsPath", "metrics", "--GameServer:RateLimits:ReportPerDevice=-1", "--environment", "Development");

        Assert.Equal(2, exitCode);
        // The whole list is compared, so the order counts as well. It is the order of the checks,
        // not of the arguments: --nonces is given second but reported last.
        Assert.Equal(
            [
                "server: The content folder '/nonexistent/content' does not exist.",
                "server: GameServer:RateLimits:ReportPerDevice must not be negative (it is -1).",
                "server: GameServer:MetricsPath 'metrics' must start with '/' and not end with it (empty: no metrics).",
                "server: GameServer:DrainNoticeSeconds (20) must be less than GameServer:DrainSeconds (20).",
                "server: GameServer:Nonces must be 'memory' or 'redis://host:port'.",
            ],
            errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(line => !line.Contains("warning", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Start_OptionsSystemHandsOutTheGivenInstance()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        // What ValidateOnStart checked and what IOptions consumers read is the instance the server runs with.
        Assert.Same(server.Host.Options, server.Host.Services.GetRequiredService<IOptions<GameServerOptions>>().Value);
    }

    /// <summary>
    /// The refusal in Production and the warning in Development depend on recognising the shipped
    /// values, so the constants and appsettings.json must change together.
    /// </summary>
    [Fact]
    public void DevelopmentSecrets_AreTheValuesTheSettingsFileShips()
    {
        using JsonDocument settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(typeof(GameServerOptions).Assembly.Location)!, "appsettings.json")));
        // The file is read from beside the server assembly. GetProperty throws when a name is
        // missing, so a secret removed from the file fails the test too.
        JsonElement section = settings.RootElement.GetProperty("GameServer");
        var shipped = new GameServerOptions
        {
            SignatureSalt = section.GetProperty("SignatureSalt").GetString()!,
            RouteSigningSecret = section.GetProperty("RouteSigningSecret").GetString()!,
            PayloadKey = section.GetProperty("PayloadKey").GetString()!,
        };

        // InUse lists the settings that still hold a development value. Three means that all three
        // match; changing one secret in just one of the two places would give two.
        Assert.Equal(3, DevelopmentSecrets.InUse(shipped).Count);
    }
}
