/*
 * Sends known traffic to a ServerFixture server and compares the numbers in its /metrics text with
 * what that traffic must have produced. PrometheusText picks a series by name and labels, so each
 * assertion names the exact label values. The other tests move, disable or bind the endpoint to a
 * port, and check which content version the adoption counter credits to a channel. Exact values
 * hold only while no other server in the process is counting, hence the collection on the class.
 */
using System.Net;
using System.Net.Http.Headers;
using Launcher.Server.Hosting;

namespace Server.Tests.Operations;

[Collection(ProcessWideMetrics.Name)]
public sealed class MetricsTests
{
    private const string Report = """{"eventName":"GameProgress","params":[{"paramName":"step","paramValue":"1"}]}""";

    [Fact]
    public async Task Metrics_AfterTraffic_CountTheServersOwnSeriesWithoutTheAdminToken()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        // Used twice on purpose: the first query spends it and the second is refused with 409.
        string nonce = Guid.NewGuid().ToString();
        Assert.Equal(HttpStatusCode.OK, (await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, nonce))).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, nonce))).StatusCode);
        // Signed with another salt than the server's, so the signature does not match.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, salt: " forged"))).StatusCode);
        // The detail of this refusal comes from the request; it must not become a label.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300) + "&chosen_by_client=1&chosen_by_client=2")).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostReportAsync(Report)).StatusCode);
        // The 202 comes before the report is stored. Without this wait the written count could
        // still be 0 and the queue depth 1.
        await server.WaitForStoredAsync(1);
        Assert.Equal(1000, (await server.Client.GetByteArrayAsync("/res/appres/a.bytes")).Length);
        using var range = new HttpRequestMessage(HttpMethod.Get, "/res/appres/a.bytes");
        // Both ends of a byte range are included, so 0 to 99 asks for 100 bytes.
        range.Headers.Range = new RangeHeaderValue(0, 99);
        using HttpResponseMessage partial = await server.Client.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        using HttpResponseMessage head = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/res/appres/a.bytes"));

        using HttpResponseMessage answer = await server.Client.GetAsync("/metrics");
        string text = await answer.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.StartsWith("text/plain", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal(1, PrometheusText.Value(text, "game_server_version_queries_total", ("result", "accepted")));
        Assert.Equal(1, PrometheusText.Value(text, "game_server_version_queries_total", ("result", "refused"), ("reason", "nonce already used")));
        Assert.Equal(1, PrometheusText.Value(text, "game_server_version_queries_total", ("result", "refused"), ("reason", "bad signature")));
        Assert.Equal(1, PrometheusText.Value(text, "game_server_version_queries_total", ("result", "refused"), ("reason", "repeated parameter")));
        Assert.DoesNotContain("chosen_by_client", text);
        // Four queries were sent but only one nonce was spent: the reused, the forged and the
        // malformed query must not add to the count.
        Assert.Equal(1, PrometheusText.Value(text, "game_server_nonces_spent_total", ("route", "/u3dupdate")));
        Assert.Equal(1, PrometheusText.Value(text, "game_server_nonces_spent_total", ("route", "/sdk/report")));
        // 1000 bytes for the full download and 100 for the range; the HEAD answer has no body and
        // adds nothing.
        Assert.Equal(1100, PrometheusText.Value(text, "game_server_content_sent_bytes_total"));
        // Only the accepted query counts as adoption; the three refused ones do not.
        Assert.Equal(1, PrometheusText.Value(text, "game_server_release_adoption_total", ("channel", "web"), ("version", "1.0.3")));
        Assert.Equal(1, PrometheusText.Value(text, "game_server_reports_written_total", ("store", "sqlite")));
        Assert.Equal(0, PrometheusText.Value(text, "game_server_report_queue_depth"));
        Assert.Equal(1, PrometheusText.Value(text, "http_server_request_duration_seconds_count", ("http_route", "/u3dupdate"), ("http_response_status_code", "200")));
        Assert.Equal(1, PrometheusText.Value(text, "http_server_request_duration_seconds_count", ("http_route", "/sdk/report"), ("http_response_status_code", "202")));
        // A runtime series whose value depends on the process, so only its presence is checked.
        Assert.NotNull(PrometheusText.Value(text, "dotnet_gc_collections_total"));
        // Neither the address it listens on nor its folders nor a secret.
        Assert.DoesNotContain("server_address", text);
        // Metrics are readable without the admin token, so nothing in the text may reveal folders
        // or secrets.
        Assert.DoesNotContain(server.Root, text);
        Assert.DoesNotContain(ServerFixture.AdminToken, text);
        Assert.DoesNotContain(ServerFixture.RouteSecret, text);
    }

    /// <summary>
    /// A moved endpoint must leave nothing at the default path, and an empty setting turns it off.
    /// </summary>
    [Theory]
    [InlineData("/metrics", "/metrics", HttpStatusCode.OK)]
    [InlineData("/ops/metrics", "/ops/metrics", HttpStatusCode.OK)]
    [InlineData("/ops/metrics", "/metrics", HttpStatusCode.NotFound)]
    [InlineData("", "/metrics", HttpStatusCode.NotFound)]
    public async Task MetricsPath_MovesOrTurnsOffTheEndpoint(string setting, string path, HttpStatusCode expected)
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.MetricsPath = setting);

        using HttpResponseMessage answer = await server.Client.GetAsync(path);

        Assert.Equal(expected, answer.StatusCode);
        // Checks that the body really is the metrics text and not just some page that answers 200.
        if (expected == HttpStatusCode.OK)
        {
            Assert.Contains("game_server_report_queue_depth", await answer.Content.ReadAsStringAsync());
        }
    }

    [Theory]
    [InlineData(true, HttpStatusCode.OK)]
    [InlineData(false, HttpStatusCode.NotFound)]
    public async Task MetricsPort_AnswersOnlyOnConnectionsToThatPort(bool sameAsListening, HttpStatusCode expected)
    {
        // The server binds the port it is given; an unused one stands for another listening address.
        await using ServerFixture server = await TestSupport.LoopbackPorts.StartOnFreePortAsync(port => ServerFixture.StartAsync(o =>
        {
            // The port has to be known before the start, because the metrics port is set to the
            // same number in one case.
            o.Port = port;
            // In the other case the client still connects to the listening port, so the request
            // arrives and gets 404 instead of a refused connection.
            o.MetricsPort = sameAsListening ? port : TestSupport.LoopbackPorts.Unused();
        }));

        using HttpResponseMessage answer = await server.Client.GetAsync("/metrics");

        Assert.Equal(expected, answer.StatusCode);
    }

    [Fact]
    public async Task ReleaseAdoption_CountsTheContentVersionEachAnswerPointedAt()
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o =>
        {
            o.PublicResourceUrl = "http://cdn.test/res/";
            // This address lies under PublicResourceUrl, so it leads to the local folder "beta"
            // and its version 2.0.0. The partner address lies elsewhere, and no local list can
            // tell its version.
            o.ChannelUrls["beta"] = "http://cdn.test/res/beta/";
            o.ChannelUrls["partner"] = "http://partner.test/content/";
            // The folder is written while the options are being set, so it is there before the
            // server starts.
            Directory.CreateDirectory(Path.Combine(o.ContentRoot, "beta"));
            File.WriteAllText(Path.Combine(o.ContentRoot, "beta", "Version.txt"), "version,2.0.0\n");
        });
        // A channel neither the settings nor the releases name counts as "other": clients cannot add labels.
        foreach (string channel in new[] { "web", "beta", "beta", "partner", "made-up" })
        {
            Assert.Equal(HttpStatusCode.OK, (await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, channel: channel))).StatusCode);
        }

        string text = await server.Client.GetStringAsync("/metrics");

        Assert.Equal(1, PrometheusText.Value(text, "game_server_release_adoption_total", ("channel", "web"), ("version", "1.0.3")));
        // The loop sends "beta" twice, so this is the one series with the value 2.
        Assert.Equal(2, PrometheusText.Value(text, "game_server_release_adoption_total", ("channel", "beta"), ("version", "2.0.0")));
        Assert.Equal(1, PrometheusText.Value(text, "game_server_release_adoption_total", ("channel", "partner"), ("version", "unknown")));
        // The invented channel is served the default content, hence version 1.0.3, but its name
        // must not appear as a label.
        Assert.Equal(1, PrometheusText.Value(text, "game_server_release_adoption_total", ("channel", "other"), ("version", "1.0.3")));
        // Five queries over four channels give four label sets; a fifth would mean that a label
        // got through that was not expected.
        Assert.Equal(4, PrometheusText.LabelSets(text, "game_server_release_adoption_total").Count());
    }

    [Fact]
    public async Task ReleaseAdoption_KeptVersion_TakesTheVersionTheReleasesChoseEvenForAnAddressElsewhere()
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o =>
        {
            o.ChannelUrls["partner"] = "http://partner.test/content/";
            // Keeps 1.0.3 in a folder of its own under "versions", which is what sets this test
            // apart from the one above.
            Directory.CreateDirectory(Path.Combine(o.ContentRoot, "versions", "1.0.3"));
            File.WriteAllText(Path.Combine(o.ContentRoot, "versions", "1.0.3", "Version.txt"), "version,1.0.3\n");
        });
        foreach (string channel in new[] { "web", "partner" })
        {
            Assert.Equal(HttpStatusCode.OK, (await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, channel: channel))).StatusCode);
        }

        string text = await server.Client.GetStringAsync("/metrics");

        Assert.Equal(1, PrometheusText.Value(text, "game_server_release_adoption_total", ("channel", "web"), ("version", "1.0.3")));
        // The partner address is again outside the server, but the version is now 1.0.3 and not
        // "unknown", because it comes from the chosen release and not from the address.
        Assert.Equal(1, PrometheusText.Value(text, "game_server_release_adoption_total", ("channel", "partner"), ("version", "1.0.3")));
    }
}
