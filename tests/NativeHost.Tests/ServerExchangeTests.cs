using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace NativeHost.Tests;

/// <summary>The host against a real HTTP server on 127.0.0.1 answering the game server's native-host routes.</summary>
public sealed class ServerExchangeTests : IAsyncLifetime
{
    private LoopbackServer? _server;

    public string Address { get; private set; } = "";

    public string ConfigAnswer { get; set; } = "{\"forbid_red_envelope\":true}";

    public int ConfigStatus { get; set; } = 200;

    public ConcurrentQueue<string> Reports { get; } = new();

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync(app =>
        {
            app.MapGet("/sdk/config", () => Results.Text(ConfigAnswer, "application/json", statusCode: ConfigStatus));
            app.MapGet("/sdk/region", () => Results.Text("{\"region\":\"US\",\"is_forbid\":false}", "application/json"));
            app.MapPost("/sdk/report", async (HttpRequest request) =>
            {
                using var reader = new StreamReader(request.Body);
                Reports.Enqueue(await reader.ReadToEndAsync());
                return Results.StatusCode(201);
            });
        });
        Address = _server.Origin;
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    private HostFixture Start(string? serverUrl = null) =>
        new(configure: o => new NativeHostOptions
        {
            DataDirectory = o.DataDirectory,
            ServerUrl = serverUrl ?? Address,
            LocalConfig = "{\"local\":true}",
            LocalRegion = "CN",
        });

    private static void WaitForRequests(HostFixture fx) =>
        Assert.True(SpinWait.SpinUntil(() => fx.Host.PendingRequests == 0, TimeSpan.FromSeconds(20)), "server requests did not finish");

    [Fact]
    public void Config_ServerSet_PushesTheServersConfiguration()
    {
        using HostFixture fx = Start();
        fx.InitBridge();

        fx.Host.AgreeConsent();
        WaitForRequests(fx);

        Assert.Equal([("onAgreeAndEnter", ""), ("onGetConfig", "{\"forbid_red_envelope\":true}")], fx.Sent);
        Assert.Equal("{\"forbid_red_envelope\":true}", UnityInteractHelper.getConfig());
    }

    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "[1,2]")]
    [InlineData(200, "<html>")]
    public void Config_ServerFailsOrAnswersNoObject_FallsBackToSettings(int status, string answer)
    {
        ConfigStatus = status;
        ConfigAnswer = answer;
        using HostFixture fx = Start();
        fx.InitBridge();

        fx.Host.AgreeConsent();
        WaitForRequests(fx);

        Assert.Equal(("onGetConfig", "{\"local\":true}"), fx.Sent[^1]);
        Assert.Contains(fx.Sink.Entries, e => e.Level == Engine.Platform.LogLevel.Warning && e.Text.Contains("/sdk/config", StringComparison.Ordinal));
    }

    [Fact]
    public void Config_ServerUnreachable_FallsBackToSettings()
    {
        // A port nothing listens on: take a free one and close it again.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using HostFixture fx = Start($"http://127.0.0.1:{port}");
        fx.InitBridge();

        fx.Host.AgreeConsent();
        WaitForRequests(fx);

        Assert.Equal(("onGetConfig", "{\"local\":true}"), fx.Sent[^1]);
    }

    [Fact]
    public void Region_ServerSet_AnswersTheServersVerdict()
    {
        using HostFixture fx = Start();

        UnityInteractHelper.initIpCountry();
        WaitForRequests(fx);

        Assert.Equal([("initIpEnd", "{\"region\":\"US\",\"is_forbid\":false}")], fx.Sent);
        Assert.Equal("US", UnityInteractHelper.getRealCountry());
    }

    [Fact]
    public void Report_ServerSet_IsWrittenLocallyAndForwarded()
    {
        using HostFixture fx = Start();
        const string report = "{\"eventName\":\"GameProgress\",\"params\":[{\"paramName\":\"p\",\"paramValue\":\"v\"}]}";

        UnityInteractHelper.reportData(report);
        WaitForRequests(fx);

        Assert.Equal([report], Reports);
        Assert.Single(File.ReadAllLines(fx.Host.Reports.FilePath));
    }
}
