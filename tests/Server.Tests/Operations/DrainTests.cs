/*
 * Stops the running server program with signal 15 while requests are open, then checks the
 * answers, the exit code and what the event store holds. Two tests hold a report half sent with
 * HeldBody, and ask /metrics whether the server has it in progress before they signal. The third
 * sends reports and queries from six loops through a ReadinessBalancer while one of two instances
 * sharing Redis and PostgreSQL is stopped and replaced. Order matters: reach the wanted state,
 * signal, wait for the exit, and only then open the store and compare.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Launcher.Server.Reports;
using Server.Tests.Hosting;
using Server.Tests.Support;

namespace Server.Tests.Operations;

/// <summary>SIGTERM on the server program: /readyz fails first, what is in flight is answered, the report queue is stored, exit 0.</summary>
public sealed class DrainTests : IDisposable
{
    private const string Report = """{"eventName":"GameProgress","params":[{"paramName":"step","paramValue":"1"}]}""";
    /// <summary>
    /// The number of SIGTERM on POSIX systems.
    /// </summary>
    private const int Terminate = 15;

    /// <summary>
    /// A double underscore in an environment variable stands for the colon of a configuration key,
    /// so the first entry sets GameServer:SignatureSalt. The salt and secrets must be those of
    /// ServerFixture, because its helpers sign the requests sent here.
    /// </summary>
    private static readonly Dictionary<string, string> s_environment = new()
    {
        ["GameServer__SignatureSalt"] = ServerFixture.Salt,
        ["GameServer__RouteSigningSecret"] = ServerFixture.RouteSecret,
        ["GameServer__PayloadKey"] = ServerFixture.PayloadKey,
        // The flood comes from one address and a few devices: no limit may refuse it.
        ["GameServer__RateLimits__UpdatePerAddress"] = "0",
        ["GameServer__RateLimits__UpdatePerDevice"] = "0",
        ["GameServer__RateLimits__ReportPerAddress"] = "0",
        ["GameServer__RateLimits__ReportPerDevice"] = "0",
        ["GameServer__NonceQuotaPerClient"] = "1000000",
    };

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share content or data
    /// folders.
    /// </summary>
    private readonly TempDirectory _root = new("drain-");

    public void Dispose() => _root.Dispose();

    [Fact]
    public async Task Sigterm_ReadyzFailsBeforeConnectionsAreRefused_TheRequestInFlightIsAnsweredAndStored()
    {
        string data = Path.Combine(_root.Path, "data");
        // Port 0 lets the system choose a free port, which server.Address then reports. The notice
        // of 2 seconds gives the poller, which asks about every 20 ms, time to see the draining
        // answer before connections are refused.
        await using StandaloneServer server = await StandaloneServer.StartListeningAsync(
            ["--content", Content(), "--urls", "http://127.0.0.1:0", "--data-dir", data, "--GameServer:DrainNoticeSeconds", "2"], s_environment);
        using var client = new HttpClient { BaseAddress = server.Address };
        // A report whose body is half sent when the stop comes.
        var body = new HeldBody(Encoding.UTF8.GetBytes(Report));
        // Not awaited here: the request cannot complete until SendRest lets the second half go.
        Task<HttpResponseMessage> inFlight = client.PostAsync("/sdk/report?" + ServerFixture.SignedReportQuery(launchId: "in-flight"), body);
        await WaitForRequestsInFlightAsync(client, 1);
        var outcomes = new List<string>();
        // The poller adds to this list while the test reads it, so both lock it until the poller
        // has ended.
        Task polling = PollUntilRefusedAsync(server.Address, outcomes);
        // At least one answer must be recorded before the signal, or the list could begin with the
        // draining answer and the order check would miss "200".
        await WaitForAsync(
            () =>
            {
                lock (outcomes)
                {
                    return outcomes.Count > 0;
                }
            },
            CancellationToken.None);

        server.Signal(Terminate);
        await server.WaitForLineAsync("Draining: no new connections are accepted");
        // The poller returns at the first refused connection. The rest of the body goes out only
        // after that, which proves that a request already open is still served once new
        // connections are not.
        await polling;
        body.SendRest();
        using HttpResponseMessage answer = await inFlight;
        // The database is opened only after the exit, when the server has had its last chance to
        // write the queue.
        int exitCode = await server.WaitForExitAsync();

        Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
        Assert.Equal(0, exitCode);
        // The order a balancer relies on: ready, then not ready while still answering, then refused.
        string[] order = outcomes.Distinct().ToArray();
        // Distinct keeps the order of first appearance, so 200, 200, 503 draining, refused becomes
        // the three expected entries.
        Assert.True(order.SequenceEqual(["200", "503 draining", "refused"]), "/readyz answered: " + string.Join(", ", order) + "\n" + string.Join("\n", server.Lines.TakeLast(20)));
        // The sort is stable and groups equal outcomes, so it changes the list if an earlier state
        // came back. For example 200, 503 draining, 200, refused passes the check above but sorts
        // to 200, 200, 503 draining, refused and fails here.
        Assert.Equal(outcomes.OrderBy(o => Array.IndexOf(order, o)), outcomes);
        Assert.Contains(server.Lines, l => l.Contains("Drained in", StringComparison.Ordinal));
        await using var store = new SqliteEventStore(Path.Combine(data, "events.db"));
        // The limit is above one so that a report stored twice would show up and fail
        // Assert.Single.
        ReportPage stored = await store.ReadAsync(new ReportFilter(Limit: 10), CancellationToken.None);
        Assert.Equal("in-flight", Assert.Single(stored.Items).LaunchId);
    }

    [Fact]
    public async Task Sigterm_RequestThatNeverEnds_IsCutOffWhenTheDrainRunsOutAndTheServerExitsZero()
    {
        await using StandaloneServer server = await StandaloneServer.StartListeningAsync(
            ["--content", Content(), "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(_root.Path, "data"),
             "--GameServer:DrainSeconds", "2", "--GameServer:DrainNoticeSeconds", "0"], s_environment);
        // The client's own timeout is far longer than the 2 seconds of drain, so it is the server
        // that ends the request.
        using var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(1) };
        var body = new HeldBody(Encoding.UTF8.GetBytes(Report));
        Task<HttpResponseMessage> stuck = client.PostAsync("/sdk/report?" + ServerFixture.SignedReportQuery(), body);
        await WaitForRequestsInFlightAsync(client, 1);

        server.Signal(Terminate);
        int exitCode = await server.WaitForExitAsync();
        // Sent after the exit, so it cannot help the request to finish; it only releases the body,
        // which would otherwise wait on its task for good.
        body.SendRest();

        Assert.Equal(0, exitCode);
        Assert.Contains(server.Lines, l => l.Contains("The drain ran out of time (GameServer:DrainSeconds, 2 s): requests still open were cut off", StringComparison.Ordinal));
        // An HttpRequestException means the connection failed; a timeout of the client would
        // surface as a cancellation and fail this check.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => stuck);
    }

    [Fact]
    public async Task RestartOfOneOfTwoInstances_UnderAFlood_LosesNoAcceptedReportAndAnswersEveryQuery()
    {
        await using RedisServer redis = await RedisServer.StartAsync();
        await using PostgresServer postgres = await PostgresServer.StartAsync();
        string content = Content();
        // Both instances use the same nonce store and event store, so either can serve any
        // request. Only the data folder differs.
        string[] shared = ["--content", content, "--urls", "http://127.0.0.1:0", "--nonces", redis.Address, "--events", postgres.Address, "--GameServer:DrainNoticeSeconds", "2"];
        // One after the other: the first makes the table.
        StandaloneServer first = await StandaloneServer.StartListeningAsync([.. shared, "--data-dir", Path.Combine(_root.Path, "a")], s_environment);
        await using StandaloneServer second = await StandaloneServer.StartListeningAsync([.. shared, "--data-dir", Path.Combine(_root.Path, "b")], s_environment);
        // Declared outside the try so that the finally block can reach it; it stays null if the
        // test fails before the restart.
        StandaloneServer? restarted = null;
        // Maps each launch id answered with 202 to the instance that accepted it. The waits below
        // count by instance and the final check compares the keys with the database.
        var accepted = new ConcurrentDictionary<string, Uri>();
        var refusals = new ConcurrentBag<string>();
        var failures = new ConcurrentBag<string>();
        int queries = 0;
        try
        {
            await using var balancer = new ReadinessBalancer();
            balancer.Add(first.Address);
            balancer.Add(second.Address);
            using var client = new HttpClient();
            // Serves as the stop signal of the loops and as a deadline: if 3 minutes pass first,
            // the waits below throw and the test fails.
            using var flood = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            async Task ReportLoop()
            {
                while (!flood.IsCancellationRequested)
                {
                    string launch = Guid.NewGuid().ToString("N");
                    Uri backend = await Pick(balancer, flood.Token);
                    // The fresh launch id is recorded only on 202, so a refused report is not
                    // expected in the database.
                    await Send(client, backend, HttpMethod.Post, "/sdk/report?" + ServerFixture.SignedReportQuery(deviceId: "flood", launchId: launch), Report, HttpStatusCode.Accepted, refusals, failures, () => accepted[launch] = backend);
                }
            }

            async Task QueryLoop()
            {
                while (!flood.IsCancellationRequested)
                {
                    Uri backend = await Pick(balancer, flood.Token);
                    await Send(client, backend, HttpMethod.Post, "/u3dupdate?" + ServerFixture.SignedQuery(ServerFixture.Now + 300), null, HttpStatusCode.OK, refusals, failures, () => Interlocked.Increment(ref queries));
                }
            }

            // Calling an async method starts it, so all six loops are already running when the
            // array is built.
            Task[] loops = [ReportLoop(), ReportLoop(), ReportLoop(), ReportLoop(), QueryLoop(), QueryLoop()];
            // Counts only what the first instance accepted, so that it is itself under load when
            // the signal comes.
            await WaitForAsync(() => accepted.Values.Count(b => b == first.Address) >= 300, flood.Token);
            first.Signal(Terminate);
            Assert.Equal(0, await first.WaitForExitAsync());
            // Takes over data folder "a", which is free only because the first process has exited.
            // Its port is chosen anew, so the balancer has to be given the address.
            restarted = await StandaloneServer.StartListeningAsync([.. shared, "--data-dir", Path.Combine(_root.Path, "a")], s_environment);
            balancer.Add(restarted.Address);
            await WaitForAsync(() => accepted.Values.Count(b => b == restarted.Address) >= 300, flood.Token);
            await flood.CancelAsync();
            // Send takes no token, so a request under way when the flood ends still runs to its
            // answer and is recorded before the comparison.
            await Task.WhenAll(loops);
            // The other two instances are drained as well, because reports they accepted may still
            // be waiting in their queues.
            restarted.Signal(Terminate);
            second.Signal(Terminate);
            Assert.Equal(0, await restarted.WaitForExitAsync());
            Assert.Equal(0, await second.WaitForExitAsync());
        }
        finally
        {
            await first.DisposeAsync();
            if (restarted is not null)
            {
                await restarted.DisposeAsync();
            }
        }

        await using var store = new PostgresEventStore(postgres.Address);
        // A set, so two rows with one launch id would count once; the checks below compare
        // launches, not rows.
        var stored = new HashSet<string>(StringComparer.Ordinal);
        await using (var command = store.DataSource.CreateCommand("SELECT launch_id FROM events"))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                stored.Add(reader.GetString(0));
            }
        }

        Assert.Empty(failures);
        Assert.All(refusals, r => Assert.StartsWith("clean ", r, StringComparison.Ordinal));
        // Without this the empty failure list would prove nothing about queries if none had been
        // answered.
        Assert.True(queries > 0);
        // The first argument is the superset: each accepted launch must be stored. Equal counts on
        // the next line then rule out stored launches that were not recorded as accepted.
        Assert.Subset(stored, accepted.Keys.ToHashSet(StringComparer.Ordinal));
        Assert.Equal(accepted.Count, stored.Count);
        Assert.Contains(first.Lines, l => l.Contains("Drained in", StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns the cancellation into an address with port 1, which Send recognises, so the loops end
    /// normally and Task.WhenAll does not throw.
    /// </summary>
    private static async Task<Uri> Pick(ReadinessBalancer balancer, CancellationToken cancellationToken)
    {
        try
        {
            return await balancer.PickAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // The flood is over: the last request goes nowhere.
            return new Uri("http://127.0.0.1:1/");
        }
    }

    /// <summary>One request: the expected answer, a clean refusal (a problem answer), or a failure; none after the flood ended.</summary>
    private static async Task Send(HttpClient client, Uri backend, HttpMethod method, string path, string? json, HttpStatusCode expected, ConcurrentBag<string> refusals, ConcurrentBag<string> failures, Action onExpected)
    {
        // Port 1 is the mark set by Pick; trying it would add a false connection failure to the
        // list.
        if (backend.Port == 1)
        {
            return;
        }

        using var request = new HttpRequestMessage(method, new Uri(backend, path))
        {
            Content = json is null ? new ByteArrayContent([]) : new StringContent(json, Encoding.UTF8, "application/json"),
        };
        // Only HttpRequestException is collected. Anything else, such as a client timeout, ends
        // the loop and comes out of Task.WhenAll.
        try
        {
            using HttpResponseMessage answer = await client.SendAsync(request);
            if (answer.StatusCode == expected)
            {
                onExpected();
            }
            else
            {
                bool problem = answer.Content.Headers.ContentType?.MediaType == "application/problem+json";
                // The test requires the prefix "clean ", which "unclean " does not start with.
                // Status and body are kept so that a failed assertion shows them.
                refusals.Add((problem ? "clean " : "unclean ") + (int)answer.StatusCode + " " + await answer.Content.ReadAsStringAsync());
            }
        }
        catch (HttpRequestException e)
        {
            failures.Add($"{backend}: {e.Message}");
        }
    }

    /// <summary>Waits until the server counts <paramref name="count"/> requests in progress besides the one that asks.</summary>
    private static async Task WaitForRequestsInFlightAsync(HttpClient client, int count)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        // The request for /metrics is itself active while it is counted, so with one held report
        // the value to reach is 2.
        while (PrometheusText.Value(await client.GetStringAsync("/metrics", limit.Token), "http_server_active_requests") < count + 1)
        {
            await Task.Delay(20, limit.Token);
        }
    }

    /// <summary>
    /// Looks at the condition before the first delay. Cancellation throws instead of returning, so
    /// a caller never goes on with the condition unmet.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition, CancellationToken cancellationToken)
    {
        while (!condition())
        {
            await Task.Delay(20, cancellationToken);
        }
    }

    /// <summary>Polls /readyz on new connections until one is refused: "200", "503 draining", other answers, then "refused".</summary>
    private static async Task PollUntilRefusedAsync(Uri address, List<string> outcomes)
    {
        // A lifetime of zero keeps connections from being reused. A kept connection could go on
        // answering after the listener closed, and the refusal would not be seen.
        using var client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { BaseAddress = address };
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        while (!limit.IsCancellationRequested)
        {
            string outcome;
            try
            {
                using HttpResponseMessage answer = await client.GetAsync("/readyz", limit.Token);
                string body = await answer.Content.ReadAsStringAsync(limit.Token);
                // Needs the draining check itself to be unhealthy: a 503 caused by another check
                // is recorded as plain "503" and breaks the expected order. The text match relies
                // on JSON without spaces and with name directly before status.
                outcome = answer.StatusCode == HttpStatusCode.ServiceUnavailable && body.Contains("\"name\":\"draining\",\"status\":\"Unhealthy\"", StringComparison.Ordinal)
                    ? "503 draining"
                    : ((int)answer.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConnectionError)
            {
                outcome = "refused";
            }
            catch (HttpRequestException e)
            {
                // Any other failure is an outcome of its own, so the order check names it.
                outcome = $"failed ({e.HttpRequestError}): {e.Message}";
            }

            lock (outcomes)
            {
                outcomes.Add(outcome);
            }

            if (outcome == "refused")
            {
                return;
            }

            await Task.Delay(20, limit.Token);
        }
    }

    private string Content()
    {
        string content = Directory.CreateDirectory(Path.Combine(_root.Path, "content")).FullName;
        File.WriteAllText(Path.Combine(content, "Version.txt"), "version,2.0.1\n");
        return content;
    }

    /// <summary>A request body sent in two halves: the second only when the test says.</summary>
    private sealed class HeldBody(byte[] bytes) : HttpContent
    {
        /// <summary>
        /// Continuations run asynchronously, so SendRest returns at once instead of writing the
        /// second half on the caller's thread.
        /// </summary>
        private readonly TaskCompletionSource _rest = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void SendRest() => _rest.TrySetResult();

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // Integer division leaves the extra byte to the second half: the 77 bytes of Report go
            // out as 38 and 39.
            int half = bytes.Length / 2;
            await stream.WriteAsync(bytes.AsMemory(0, half));
            // Without the flush the headers and first half could stay in the client's buffer, and
            // the server would not see a request in progress.
            await stream.FlushAsync();
            await _rest.Task;
            await stream.WriteAsync(bytes.AsMemory(half));
        }

        protected override bool TryComputeLength(out long length)
        {
            // The full length is announced up front, so after the first half the server knows that
            // bytes are still missing.
            length = bytes.Length;
            return true;
        }
    }
}
