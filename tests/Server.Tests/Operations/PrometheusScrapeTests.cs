/*
 * Starts a server and a real Prometheus that scrapes it, sends a little traffic and reads the
 * series back by query. This covers what parsing the text alone cannot: that Prometheus accepts
 * the format, names and labels. Scrapes happen on their own schedule, so each expected number is
 * waited for.
 */
using System.Net;
using Server.Tests.Support;

namespace Server.Tests.Operations;

/// <summary>A real Prometheus scrapes the server and answers its series back through its HTTP API.</summary>
[Collection(ProcessWideMetrics.Name)]
public sealed class PrometheusScrapeTests
{
    [Fact]
    public async Task Prometheus_ScrapesTheServer_SeriesReadBackThroughItsApi()
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.MetricsPath = "/ops/metrics");
        // Uses the moved path, so the scrape also shows that the MetricsPath setting takes effect.
        await using PrometheusServer prometheus = await PrometheusServer.StartAsync(server.Host.BaseAddress.Authority, "/ops/metrics");
        Assert.Equal(HttpStatusCode.OK, (await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, salt: " forged"))).StatusCode);
        Assert.Equal(1000, (await server.Client.GetByteArrayAsync("/res/appres/a.bytes")).Length);

        // Prometheus writes "up" itself, and 1 means that the last scrape succeeded.
        Assert.Equal(1, await prometheus.WaitForValueAsync("up{job=\"game-server\"}", 1));
        Assert.Equal(1, await prometheus.WaitForValueAsync("game_server_version_queries_total{result=\"accepted\"}", 1));
        Assert.Equal(1, await prometheus.WaitForValueAsync("game_server_version_queries_total{result=\"refused\",reason=\"bad signature\"}", 1));
        Assert.Equal(1, await prometheus.WaitForValueAsync("game_server_nonces_spent_total{route=\"/u3dupdate\"}", 1));
        // One full download of the 1000 byte file is the only content sent.
        Assert.Equal(1000, await prometheus.WaitForValueAsync("game_server_content_sent_bytes_total", 1000));
        Assert.Equal(1, await prometheus.WaitForValueAsync("game_server_release_adoption_total{channel=\"web\",version=\"1.0.3\"}", 1));
        Assert.Equal(1, await prometheus.WaitForValueAsync("http_server_request_duration_seconds_count{http_route=\"/u3dupdate\",http_response_status_code=\"200\"}", 1));
        Assert.Equal(0, await prometheus.WaitForValueAsync("game_server_report_queue_depth", 0));
        // No report was sent, so the series must exist with 0 from the start.
        Assert.Equal(0, await prometheus.WaitForValueAsync("game_server_reports_written_total{store=\"sqlite\"}", 0));
        // The value cannot be predicted, so it is read once without waiting; the waits above have
        // already shown a completed scrape.
        var runtime = await prometheus.QueryAsync("dotnet_gc_heap_total_allocated_bytes_total");
        Assert.Single(runtime);
        Assert.True(runtime[0].Value > 0);
    }
}
