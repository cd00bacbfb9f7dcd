/*
 * Runs a Prometheus server for a test and reads back what it scraped. StartAsync writes a
 * configuration with a single scrape target, starts the program on a loopback port and waits for
 * its ready line. QueryAsync then sends queries to that port, and WaitForValueAsync repeats one
 * until the scraped data adds up to the expected number. The instance owns the process, the folder
 * and the HTTP client until DisposeAsync.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Server.Tests.Support;

/// <summary>A real Prometheus on a free loopback port that scrapes one target every second, for the life of a test.</summary>
public sealed class PrometheusServer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;
    private readonly HttpClient _client;

    private PrometheusServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        // The trailing slash lets the relative path in QueryAsync resolve against this address.
        _client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
    }

    /// <summary>Starts Prometheus scraping <paramref name="target"/> (host:port) at <paramref name="metricsPath"/> as job "game-server".</summary>
    public static async Task<PrometheusServer> StartAsync(string target, string metricsPath)
    {
        string prometheus = ExternalProcess.Find(["prometheus"], "/usr/bin", "/usr/local/bin")
            ?? throw new InvalidOperationException("prometheus is not installed (apt-get install prometheus).");
        string folder = Directory.CreateTempSubdirectory("prometheus-test-").FullName;
        string config = Path.Combine(folder, "prometheus.yml");
        // The timeout equals the interval because Prometheus rejects a configuration whose scrape
        // timeout is longer than its interval.
        File.WriteAllText(config, $"""
            global:
              scrape_interval: 1s
              scrape_timeout: 1s
            scrape_configs:
              - job_name: game-server
                metrics_path: {metricsPath}
                static_configs:
                  - targets: ["{target}"]
            """);
        return await TestSupport.LoopbackPorts.StartOnFreePortAsync(async port =>
        {
            Process process = ExternalProcess.Start(prometheus,
            [
                "--config.file=" + config,
                "--storage.tsdb.path=" + Path.Combine(folder, "data"),
                "--web.listen-address=127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
            ]);
            try
            {
                await ExternalProcess.WaitForLineAsync(process, "Server is ready to receive web requests.", [], TimeSpan.FromMinutes(1));
            }
            catch
            {
                // A server that did not become ready has no owner, so it is stopped here before
                // the error goes on.
                ExternalProcess.Stop(process);
                throw;
            }

            return new PrometheusServer(process, folder, port);
        });
    }

    /// <summary>Runs an instant query through the HTTP API: each series' labels and value.</summary>
    public async Task<IReadOnlyList<(IReadOnlyDictionary<string, string> Labels, double Value)>> QueryAsync(string query)
    {
        using JsonDocument answer = JsonDocument.Parse(await _client.GetStringAsync("api/v1/query?query=" + Uri.EscapeDataString(query)));
        JsonElement root = answer.RootElement;
        // GetStringAsync has already thrown for an HTTP error status, so this check concerns a
        // successful status whose JSON says otherwise.
        if (root.GetProperty("status").GetString() != "success")
        {
            throw new InvalidOperationException("Prometheus refused the query " + query + ": " + root.GetRawText());
        }

        var series = new List<(IReadOnlyDictionary<string, string>, double)>();
        // Expects a vector, where each item is an object with "metric" and "value". A scalar query
        // returns a bare pair instead, and GetProperty would throw on its items.
        foreach (JsonElement item in root.GetProperty("data").GetProperty("result").EnumerateArray())
        {
            var labels = item.GetProperty("metric").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "", StringComparer.Ordinal);
            // The value is a pair of timestamp and text, such as [1700000000, "3"], so index 1 is
            // parsed, with a point as decimal separator whatever the machine's culture.
            double value = double.Parse(item.GetProperty("value")[1].GetString()!, CultureInfo.InvariantCulture);
            series.Add((labels, value));
        }

        return series;
    }

    /// <summary>Queries until the sum of the series is <paramref name="expected"/>: the scrapes come once a second.</summary>
    public async Task<double> WaitForValueAsync(string query, double expected)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        // NaN equals nothing, itself included, so it stands for "no series yet" and cannot pass
        // for an expected 0.
        double last = double.NaN;
        while (!limit.IsCancellationRequested)
        {
            IReadOnlyList<(IReadOnlyDictionary<string, string> Labels, double Value)> series = await QueryAsync(query);
            last = series.Count == 0 ? double.NaN : series.Sum(s => s.Value);
            // The comparison is exact, which suits whole counts; a sum of fractions may differ in
            // its last bits and keep the loop going until the limit.
            if (last == expected)
            {
                return last;
            }

            try
            {
                // The limit cuts this pause short, but it is not passed to QueryAsync, so a query
                // in progress runs to its own end.
                await Task.Delay(200, limit.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }

        // Running out of time does not throw: the caller gets the last sum, or NaN when there was
        // no series, and must compare it itself.
        return last;
    }

    public ValueTask DisposeAsync()
    {
        _client.Dispose();
        ExternalProcess.Stop(_process);
        ExternalProcess.DeleteFolder(_folder);
        return ValueTask.CompletedTask;
    }
}
