/*
 * Runs the host against a small loopback web server that plays the configuration, region and
 * report routes. Each test sets the answers through the properties, starts a host with `Start`,
 * acts through the bridge methods and waits until no request is pending. It then compares what the
 * server received with what the host sent to its listener. Other tests start a second host on the
 * same data directory, or read the outbox directly, to see which reports survive a failed send or
 * a quit. xUnit creates a new instance per test, so the server, queues and signals aren't shared
 * between them.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace NativeHost.Tests;

/// <summary>The host against a real HTTP server on 127.0.0.1 answering the game server's native-host routes.</summary>
public sealed class ServerExchangeTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null when the start fails, which `DisposeAsync` allows for.
    /// </summary>
    private LoopbackServer? _server;

    public string Address { get; private set; } = "";

    /// <summary>
    /// Differs on purpose from the `LocalConfig` set in `Start`, so a test can tell which source
    /// the host used.
    /// </summary>
    public string ConfigAnswer { get; set; } = "{\"forbid_red_envelope\":true}";

    public int ConfigStatus { get; set; } = 200;

    /// <summary>
    /// Raised on server threads and read by the test, hence the interlocked increment and the
    /// volatile read.
    /// </summary>
    private int _configRequests;
    /// <summary>
    /// Completes with the first configuration request. Asynchronous continuations keep the waiting
    /// test from running on inside the server's request handler.
    /// </summary>
    private readonly TaskCompletionSource _configAsked = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Holds the bodies of accepted reports only; `ReportQueries` gets the matching query strings.
    /// </summary>
    public ConcurrentQueue<string> Reports { get; } = new();

    public ConcurrentQueue<string> ReportQueries { get; } = new();

    public int ReportStatus { get; set; } = 202;

    /// <summary>When set, the report route takes each request, then answers only once <see cref="_answerReports"/> is set.</summary>
    public bool HoldReports { get; set; }

    /// <summary>
    /// Tells the test that a report has reached the server and is being held there.
    /// </summary>
    private readonly TaskCompletionSource _reportArrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _answerReports = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync(app =>
        {
            app.MapGet("/sdk/config", () =>
            {
                Interlocked.Increment(ref _configRequests);
                // Further requests find the signal already set, so `TrySetResult` is used where
                // `SetResult` would throw.
                _configAsked.TrySetResult();
                return Results.Text(ConfigAnswer, "application/json", statusCode: ConfigStatus);
            });
            app.MapGet("/sdk/region", () => Results.Text("{\"region\":\"US\",\"is_forbid\":false}", "application/json"));
            app.MapPost("/sdk/report", async (HttpRequest request) =>
            {
                using var reader = new StreamReader(request.Body);
                string body = await reader.ReadToEndAsync();
                // The body has been read in full by now, so the host has sent its request and is
                // waiting for the answer alone.
                if (HoldReports)
                {
                    _reportArrived.TrySetResult();
                    await _answerReports.Task;
                }

                // A refused report is not recorded, so the queues show what the server took and
                // not what was attempted.
                if (ReportStatus < 300)
                {
                    Reports.Enqueue(body);
                    ReportQueries.Enqueue(request.QueryString.Value ?? "");
                }

                return Results.StatusCode(ReportStatus);
            });
        });
        // The address is known only once the server has started, so `Start` must not be called
        // before this.
        Address = _server.Origin;
    }

    public async Task DisposeAsync()
    {
        // Frees a handler that is still held, which could otherwise delay the server's shutdown.
        _answerReports.TrySetResult();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    /// <summary>
    /// Replaces the fixture's options and keeps only its data directory. The local values are the
    /// fallback the host should use when the server gives nothing usable. Passing a `dataDir` lets
    /// two hosts in turn share the same stored state.
    /// </summary>
    private HostFixture Start(string? serverUrl = null, string? dataDir = null) =>
        new(dataDir, configure: o => new NativeHostOptions
        {
            DataDirectory = o.DataDirectory,
            RouteSecret = HostFixture.RouteSecret,
            ServerUrl = serverUrl ?? Address,
            LocalConfig = "{\"local\":true}",
            LocalRegion = "CN",
        });

    /// <summary>
    /// Polls the host's counter for up to 20 seconds, and fails with a message rather than hanging.
    /// </summary>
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

    [Fact]
    public async Task Config_EarlierStartAgreed_AskedAtTheStart_PushedOnlyAfterTheAnswer_Once()
    {
        using var dir = new TempDirectory();
        // Written before the host starts, so the host finds the consent of an earlier run and may
        // ask for the configuration straight away.
        new ConsentStore(dir.Path).RecordAgreement(DateTimeOffset.UtcNow);

        using HostFixture fx = Start(dataDir: dir.Path);
        // Asked before the bridge exists; nothing goes to the listener before its Init.
        await _configAsked.Task.WaitAsync(TimeSpan.FromSeconds(20));
        WaitForRequests(fx);
        // The answer is already in, but it must be held back: there is no listener before the
        // bridge's Init.
        Assert.Empty(fx.Sent);

        fx.InitBridge();
        WaitForRequests(fx);

        Assert.Equal([("onAgreeAlready", ""), ("onGetConfig", "{\"forbid_red_envelope\":true}")], fx.Sent);
        // The answer fetched at the start is reused after Init; a second request would make this
        // 2.
        Assert.Equal(1, Volatile.Read(ref _configRequests));
    }

    /// <summary>
    /// The three cases are an error status, valid JSON that isn't an object, and text that isn't
    /// JSON. All of them must lead to the local configuration and a warning that names the route.
    /// </summary>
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

        // Looks at the last message only, since the consent message comes before it.
        Assert.Equal(("onGetConfig", "{\"local\":true}"), fx.Sent[^1]);
        Assert.Contains(fx.Sink.Entries, e => e.Level == Engine.Platform.LogLevel.Warning && e.Text.Contains("/sdk/config", StringComparison.Ordinal));
    }

    [Fact]
    public void Config_ServerUnreachable_FallsBackToSettings()
    {
        // A port nothing listens on: take a free one and close it again.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port; closing the listener then leaves an address
        // that refuses connections.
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
        // The region from the server replaces the local `CN`, in the pushed message and in later
        // queries alike.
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
        // Forwarding doesn't replace the local log: the report is in both places, once each.
        Assert.Single(File.ReadAllLines(fx.Host.Reports.FilePath));
    }

    [Fact]
    public void Report_Forwarded_SignedWithTheRouteSignatureAndSender()
    {
        using HostFixture fx = Start();

        UnityInteractHelper.reportData("{\"eventName\":\"e\",\"params\":[]}");
        WaitForRequests(fx);

        var query = System.Web.HttpUtility.ParseQueryString(Assert.Single(ReportQueries));
        Assert.Equal(fx.Host.DeviceId, query["device_id"]);
        Assert.Equal(fx.Options.VersionName, query["version_name"]);
        // Recomputes the signature from the shared secret, the route, `et` and `nonce_str`, and
        // compares it with `ngister`. Changing the signed path or any of these parameters on one
        // side only breaks the check.
        Assert.True(global::NativeHost.Crypto.RouteSigner.Verify(HostFixture.RouteSecret, "/sdk/report", query["et"]!, query["nonce_str"]!, query["ngister"]!));
        Assert.False(string.IsNullOrEmpty(query["launch_id"]));
    }

    /// <summary>
    /// A busy or overloaded server (503, 429) may take the report later, so it is kept. A 400 would
    /// be repeated for the same content, so that report is given up.
    /// </summary>
    [Theory]
    [InlineData(503, true)]
    [InlineData(429, true)]
    [InlineData(400, false)]
    public void Report_ServerCannotTakeIt_SentAgainOnTheNextStartOnlyWhenWorthIt(int status, bool sentAgain)
    {
        string dataDir = Directory.CreateTempSubdirectory("nativehost-outbox-").FullName;
        const string report = "{\"eventName\":\"GameProgress\",\"params\":[]}";
        try
        {
            ReportStatus = status;
            // The first host is disposed at the end of this block, before the second opens the
            // same directory.
            using (HostFixture first = Start(dataDir: dataDir))
            {
                UnityInteractHelper.reportData(report);
                WaitForRequests(first);
            }

            ReportStatus = 202;
            using HostFixture second = Start(dataDir: dataDir);
            WaitForRequests(second);

            Assert.Equal(sentAgain ? [report] : [], Reports);
            // Holds in both cases: the file is gone once its reports are sent, and a refused
            // report must not be left in it.
            Assert.False(File.Exists(Path.Combine(dataDir, ReportOutbox.FileName)));
            if (sentAgain)
            {
                // Sent again with the time it happened, not the time of the new start.
                long reportTime = long.Parse(System.Web.HttpUtility.ParseQueryString(Assert.Single(ReportQueries))["report_time"]!, System.Globalization.CultureInfo.InvariantCulture);
                // The range allows for a slow test run; `report_time` is in Unix seconds.
                Assert.InRange(reportTime, DateTimeOffset.UtcNow.AddMinutes(-10).ToUnixTimeSeconds(), DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Quit_ReportStillRunning_FinishesOrIsCutOffAndKeptForTheNextStart(bool serverNeverAnswers)
    {
        string dataDir = Directory.CreateTempSubdirectory("nativehost-quit-").FullName;
        const string report = "{\"eventName\":\"loading_scene_show\",\"params\":[]}";
        HoldReports = true;
        try
        {
            using HostFixture fx = Start(dataDir: dataDir);
            UnityInteractHelper.reportData(report);
            // Makes sure the request is really under way at the server before the quit starts,
            // otherwise there might be nothing to finish or cut off.
            await _reportArrived.Task.WaitAsync(TimeSpan.FromSeconds(20));

            // The quit takes stock of the running requests at once; the server answers after that, or never.
            Task stop = fx.Host.StopServerRequestsAsync(serverNeverAnswers ? TimeSpan.FromMilliseconds(100) : TimeSpan.FromSeconds(30));
            if (!serverNeverAnswers)
            {
                // Released only after the stop has begun, which proves that the stop waits for a
                // running request. In the other case the 100 ms run out while the server still
                // holds it.
                _answerReports.SetResult();
            }

            await stop.WaitAsync(TimeSpan.FromSeconds(40));

            Assert.Equal(0, fx.Host.PendingRequests);
            // Being cut off by a quit is expected, so it is logged as information and not as a
            // warning.
            Assert.Empty(fx.Sink.Lines(Engine.Platform.LogLevel.Warning));
            // `TakeAll` also empties the outbox, so the count at the end of the test sees only the
            // report added later.
            IReadOnlyList<(string Report, DateTimeOffset Time)> kept = new ReportOutbox(dataDir).TakeAll(DateTimeOffset.UtcNow);
            if (serverNeverAnswers)
            {
                Assert.Empty(Reports);
                Assert.Equal(report, Assert.Single(kept).Report);
                Assert.Contains(fx.Sink.Lines(Engine.Platform.LogLevel.Info), l => l.StartsWith(DesktopSdkHost.RequestsCutOffLine + " (1 of 1)", StringComparison.Ordinal));
            }
            else
            {
                Assert.Equal([report], Reports);
                Assert.Empty(kept);
                Assert.Contains(fx.Sink.Lines(Engine.Platform.LogLevel.Info), l => l.StartsWith(DesktopSdkHost.RequestsFinishedLine + " (1)", StringComparison.Ordinal));
            }

            // After the quit's stop nothing more goes out: a report is kept for the next start.
            HoldReports = false;
            // Even with the server answering again, the accepted count stays where it was (0 or 1)
            // and the new report goes to the outbox.
            UnityInteractHelper.reportData(report);
            WaitForRequests(fx);
            Assert.Equal(serverNeverAnswers ? 0 : 1, Reports.Count);
            Assert.Single(new ReportOutbox(dataDir).TakeAll(DateTimeOffset.UtcNow));
        }
        finally
        {
            // Frees the held request when the server was never meant to answer, or when the test
            // failed earlier.
            _answerReports.TrySetResult();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Outbox_BeyondItsBounds_DropsTheOldestWithOneLine()
    {
        string dataDir = Directory.CreateTempSubdirectory("nativehost-outbox-").FullName;
        try
        {
            var outbox = new ReportOutbox(dataDir);
            DateTimeOffset now = DateTimeOffset.UtcNow;
            // One hour beyond the maximum age, so this one is dropped for its age and not for the
            // count.
            outbox.Add("old", now - ReportOutbox.MaxAge - TimeSpan.FromHours(1));
            for (int i = 0; i < ReportOutbox.MaxReports + 5; i++)
            {
                // Times rise by one second from `r0`, the oldest. With a limit of 1000 there are
                // 1005 of these, so `r0` to `r4` are the five to go and `r5` is the oldest kept.
                outbox.Add("r" + i, now.AddSeconds(-ReportOutbox.MaxReports + i));
            }

            using HostFixture fx = Start(dataDir: dataDir);
            WaitForRequests(fx);

            Assert.Equal(ReportOutbox.MaxReports, Reports.Count);
            Assert.DoesNotContain("old", Reports);
            Assert.DoesNotContain("r4", Reports);
            Assert.Contains("r5", Reports);
            // All drops are summed up in one line: 1 for age plus 5 for number makes 6.
            Assert.Contains(fx.Sink.Lines(Engine.Platform.LogLevel.Warning), line => line.StartsWith("Native host: dropped 6 reports kept for sending (1 older than 7 days, 5 beyond the newest 1000", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
