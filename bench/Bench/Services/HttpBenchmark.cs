/*
 * Compares the engine's request type with curl on the same list of local URLs. Setup starts an
 * in-process server, derives the URLs from its address and writes them to a curl config file, then
 * runs both benchmarks once as a check. Both sides fetch one URL after another, but the curl
 * figure also includes starting its process. Cleanup stops the server and deletes the config file.
 */
using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Engine.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using WebRequest = Engine.Net.WebRequest;

namespace Bench.Services;

/// <summary>
/// 1,000 sequential GETs of 64 KiB from a local Kestrel server through our request type, against
/// the same 1,000 URLs fetched by one curl process (keep-alive). Goal: ratio under 1.2.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class HttpBenchmark
{
    public const int Requests = 1000;
    public const int BodySize = 64 * 1024;

    private WebApplication? _app;
    private string[] _urls = [];
    private string _curlConfig = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        Settings.Current = new Settings();
        byte[] body = new byte[BodySize];
        // The fixed seed gives the same body on each run.
        new Random(7).NextBytes(body);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // server has started and is read from its features below.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.MapGet("/data/{index:int}", (int index) => Results.Bytes(body, "application/octet-stream"));
        _app.StartAsync().GetAwaiter().GetResult();
        string root = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _urls = Enumerable.Range(0, Requests).Select(i => $"{root}/data/{i}").ToArray();
        _curlConfig = Path.Combine(Path.GetTempPath(), "curl-bench-" + Guid.NewGuid().ToString("N") + ".txt");
        // Each URL gets its own output line, because curl pairs outputs with URLs one to one; an
        // unpaired body would go to standard output and mix with the status codes.
        File.WriteAllLines(_curlConfig, _urls.SelectMany(u => new[] { $"url = \"{u}\"", "output = \"/dev/null\"" }));
        // The first side must return 1,000 x 65,536 = 65,536,000 bytes and the second 1,000 codes
        // of 200, so neither is timed while failing.
        if (WebRequests() != (long)Requests * BodySize || Curl() != Requests)
        {
            throw new InvalidOperationException("The benchmark server does not answer.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app?.StopAsync().GetAwaiter().GetResult();
        File.Delete(_curlConfig);
    }

    [Benchmark]
    public long WebRequests()
    {
        long total = 0;
        foreach (string url in _urls)
        {
            using WebRequest request = WebRequest.Get(url).Send();
            // Poll as a frame loop would, but give the core away between looks: a spinning observer
            // starves the pool threads that complete the request on a busy machine.
            while (!request.IsDone)
            {
                Thread.Yield();
            }

            // A finished request without bytes throws with its error text, so a failure cannot
            // pass as a fast result.
            total += request.Bytes?.Length ?? throw new InvalidOperationException(request.Error);
        }

        return total;
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        // The -w format prints one status code and a newline per transfer, which is what gets
        // counted below.
        var start = new ProcessStartInfo("curl", ["-s", "-S", "--fail", "-w", "%{http_code}\\n", "--config", _curlConfig])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using Process curl = Process.Start(start)!;
        // Output is drained before waiting for the exit; the other way round, curl could block on
        // a full pipe and never end.
        string codes = curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        // A failed process gives -1, which can never equal the expected count.
        return curl.ExitCode == 0 ? codes.Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(c => c == "200") : -1;
    }
}
