/*
 * Tests the report route of a running server, from the signed POST to the row in the event store.
 * An accepted report is answered with 202 and stored later by a background writer, so tests that
 * look for rows first wait with WaitForStoredAsync. Refused reports are checked by their status,
 * in part by the reason in the body, and by an empty store. The last test blocks the SQLite file
 * to fill the queue and checks that the rest of the server keeps answering and that the accepted
 * reports are stored afterwards.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Launcher.Server.Reports;

namespace Server.Tests.Reports;

public sealed class ReportEndpointsTests
{
    /// <summary>
    /// A minimal valid report, for tests in which something other than the body decides the
    /// outcome.
    /// </summary>
    private const string Progress = "{\"eventName\":\"GameProgress\",\"params\":[{\"paramName\":\"CheckVersion\",\"paramValue\":\"Begin\"}]}";

    [Fact]
    public async Task Post_SignedReport_StoredWithSenderAndFirstParameter()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        using HttpResponseMessage response = await server.PostReportAsync(Progress, ServerFixture.SignedReportQuery("device-7", version: "2.0.1", channel: "huawei", launchId: "launch-9"));

        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        // The 202 says that the report was taken in, not that it was written, so reading right
        // away could find nothing.
        await server.WaitForStoredAsync(1);
        // A fresh store over the same file sees the row: it is on disk, not only in memory.
        await using var reopened = new SqliteEventStore(Path.Combine(server.Root, "data", "events.db"));
        ReportRow stored = Assert.Single((await reopened.ReadAsync(new ReportFilter(), CancellationToken.None)).Items);
        Assert.Equal(("GameProgress", "CheckVersion", "Begin"), (stored.EventName, stored.ParamName, stored.ParamValue));
        Assert.Equal(("device-7", "2.0.1", "huawei", "launch-9"), (stored.DeviceId, stored.AppVersion, stored.Channel, stored.LaunchId));
        // The body carries no time and the query's et lies 300 seconds ahead, so storing et as the
        // time of the report would fall outside this range.
        Assert.InRange(stored.Time.ToUnixTimeSeconds(), ServerFixture.Now - 60, ServerFixture.Now + 1);
        JsonElement parameter = JsonDocument.Parse(stored.ParamsJson).RootElement[0];
        Assert.Equal("Begin", parameter.GetProperty("paramValue").GetString());
    }

    /// <summary>
    /// A query without signature fields is malformed and gives 400; one that has them but fails the
    /// check gives 401. The times are computed when xUnit reads this property, which can be some
    /// while before the test runs.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> UnsignedOrForged() => new()
    {
        { "no signature at all", "device_id=d", HttpStatusCode.BadRequest },
        { "signed with another secret", ServerFixture.SignedReportQuery(routeSecret: "not-the-secret"), HttpStatusCode.Unauthorized },
        { "expired", ServerFixture.SignedReportQuery(et: ServerFixture.Now - 30), HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(UnsignedOrForged))]
    public async Task Post_UnsignedOrForgedReport_RefusedAndNothingStored(string scenario, string query, HttpStatusCode status)
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        using HttpResponseMessage response = await server.PostReportAsync(Progress, query);

        // Assert.True is used for its message, which names the scenario that failed along with the
        // status received.
        Assert.True(status == response.StatusCode, scenario + ": " + response.StatusCode);
        Assert.Empty((await server.Host.Events.ReadAsync(new ReportFilter(), CancellationToken.None)).Items);
    }

    [Fact]
    public async Task Post_SameSignedReportTwice_SecondRefusedAsReplay()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        // Built once and posted twice, so both requests carry the same nonce.
        string query = ServerFixture.SignedReportQuery();

        using HttpResponseMessage first = await server.PostReportAsync(Progress, query);
        using HttpResponseMessage second = await server.PostReportAsync(Progress, query);

        Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
    }

    /// <summary>
    /// The rows go from the outside in: JSON at all, an object, its eventName, its params, then a
    /// single parameter. Each body passes the checks named in the rows for the outer levels, so the
    /// expected reason is the one reported.
    /// </summary>
    [Theory]
    [InlineData("not json", "report is not JSON")]
    [InlineData("[]", "report must be a JSON object")]
    [InlineData("{\"params\":[]}", "eventName must be a non-empty text")]
    [InlineData("{\"eventName\":\"\",\"params\":[]}", "eventName must be a non-empty text")]
    [InlineData("{\"eventName\":\"e\"}", "params must be an array")]
    [InlineData("{\"eventName\":\"e\",\"params\":[{\"paramName\":3}]}", "each parameter must be an object with paramName and paramValue texts")]
    public async Task Post_BadReport_RefusedAndNothingStored(string body, string reason)
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        using HttpResponseMessage response = await server.PostReportAsync(body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The reason is the title of the JSON error body; the texts are compared exactly, so
        // rewording one in the server breaks this test.
        Assert.Equal(reason, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("title").GetString());
        Assert.Empty((await server.Host.Events.ReadAsync(new ReportFilter(), CancellationToken.None)).Items);
    }

    [Fact]
    public async Task Post_BytesThatAreNotUtf8_BadRequest()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        // 0xC3 opens a two-byte UTF-8 sequence whose second byte must lie between 0x80 and 0xBF;
        // 0x28 does not. The body is built from bytes because PostReportAsync takes a string and
        // would encode it as valid UTF-8.
        byte[] body = [.. Encoding.UTF8.GetBytes("{\"eventName\":\"e"), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\",\"params\":[]}")];

        using HttpResponseMessage response = await server.Client.PostAsync("/sdk/report?" + ServerFixture.SignedReportQuery(), new ByteArrayContent(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("report is not UTF-8", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Post_OversizedReport_Refused()
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.MaxReportBytes = 4096);
        // Well-formed JSON with a value of 5000 characters, so its size above 4096 bytes is what
        // gets it refused.
        string body = "{\"eventName\":\"e\",\"params\":[{\"paramName\":\"p\",\"paramValue\":\"" + new string('x', 5000) + "\"}]}";

        using HttpResponseMessage response = await server.PostReportAsync(body);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task Flood_WhileTheStoreIsStalled_IntakeSays503AndResourcesAndVersionQueryStillAnswer()
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o =>
        {
            // A small queue fills after a few dozen posts at most, far below the 200 attempts
            // allowed further down.
            o.ReportQueueCapacity = 20;
            o.ReportBatchSize = 5;
            // The posts come from one address, so a rate limit could refuse them before the queue
            // is full. With 0 for both limits the refusal comes from the queue.
            o.RateLimits.ReportPerAddress = 0;
            o.RateLimits.ReportPerDevice = 0;
        });
        // Another connection holds the database's write lock, so the writer cannot store anything.
        await using var blocker = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(server.Root, "data", "events.db") + ";Pooling=False");
        await blocker.OpenAsync();
        await using (var begin = blocker.CreateCommand())
        {
            // The lock belongs to this connection and lasts until the ROLLBACK below. If an
            // assertion fails before that, disposing the connection frees it, and that happens
            // before the server is disposed.
            begin.CommandText = "BEGIN EXCLUSIVE";
            await begin.ExecuteNonQueryAsync();
        }

        var answers = new List<HttpStatusCode>();
        // The first 503, kept open because its headers and body are read after the loop; the other
        // responses are disposed at once.
        HttpResponseMessage? refused = null;
        for (int i = 0; i < 200 && refused is null; i++)
        {
            // Each post is signed anew and so has its own nonce; a repeated query would be
            // answered with 409 instead of filling the queue.
            HttpResponseMessage response = await server.PostReportAsync(Progress, ServerFixture.SignedReportQuery("device-" + i));
            answers.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
            {
                refused = response;
            }
            else
            {
                response.Dispose();
            }
        }

        // Fails if the queue took all 200 posts without a refusal.
        Assert.NotNull(refused);
        Assert.NotNull(refused.Headers.RetryAfter);
        // The log names the store that is behind; the client is not told where the server keeps its data.
        string store = "SQLite " + Path.Combine(server.Root, "data", "events.db");
        Assert.Contains($"Report refused: report queue full (event store {store} behind)", server.Log.Lines.Select(l => l.Line));
        Assert.DoesNotContain(store, await refused.Content.ReadAsStringAsync());
        refused.Dispose();
        // This request and the next are made while the lock is still held, which is the point of
        // the test: a stalled store must not stop the other routes.
        using (HttpResponseMessage resource = await server.Client.GetAsync("/res/Version.txt"))
        {
            Assert.Equal(HttpStatusCode.OK, resource.StatusCode);
        }

        using (HttpResponseMessage update = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300)))
        {
            Assert.Equal(HttpStatusCode.OK, update.StatusCode);
        }

        // Once the store is free again every accepted report goes in.
        await using (var rollback = blocker.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK";
            await rollback.ExecuteNonQueryAsync();
        }

        // If 24 posts were answered with 202 before the 503, exactly 24 rows have to arrive.
        int accepted = answers.Count(a => a == HttpStatusCode.Accepted);
        await server.WaitForStoredAsync(accepted);
        // The wait above ends at this number or more; the equality also rules out a refused report
        // being stored or a batch being written twice. The limit of 1000 exceeds the 200 possible
        // posts.
        Assert.Equal(accepted, (await server.Host.Events.ReadAsync(new ReportFilter(Limit: 1000), CancellationToken.None)).Items.Count);
    }
}
