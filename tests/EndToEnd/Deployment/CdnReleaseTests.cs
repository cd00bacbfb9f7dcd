/*
 * Releases sample content through the command line while clients keep downloading it, and compares
 * the clients' own request count with nginx's access log. VersionQuery signs a query and gets back
 * the address of one version's folder; ClientLoops starts its tasks in its constructor, and each
 * task asks for an address per round and fetches the list, its signature and the listed files
 * below it. The test polls the loops' counters through WaitUntilAsync, gives the next release
 * command only once the awaited state is there, and takes the final counts after StopAsync.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using EndToEnd.Launch;
using Formats.ResourceLists;
using Launcher.Server.Hosting;
using Launcher.Server.Security;
using Microsoft.Extensions.Logging;
using Xunit.Abstractions;

namespace EndToEnd.Deployment;

/// <summary>
/// The README's CDN deployment on real parts: the served folder behind nginx, a real Varnish in front of
/// it as the CDN, the game server handing each device the CDN address of its version. Eight clients run
/// the launcher's fetch sequence (version query, list, signature, every file, digest check) in loops
/// while a version is published and another is released in stages; a real App follows on its starts.
/// </summary>
public sealed class CdnReleaseTests(ITestOutputHelper output) : IDisposable
{
    private const int Loops = 8;
    /// <summary>
    /// Given to the server as its admin token and to each release command, so both sides must use
    /// this one value.
    /// </summary>
    private const string Token = "cdn-release-test-token";
    private static readonly TimeSpan s_runTimeout = TimeSpan.FromSeconds(120);

    private readonly TempDirectory _root = new("e2e-cdn-");

    public void Dispose() => _root.Dispose();

    [Fact]
    public async Task BehindVarnish_PublishAndStagedRelease_NoRoundMixesVersionsAndTheOriginServesAlmostNoFile()
    {
        string served = _root.Combine("srv");
        string settings = Path.Combine(AppContext.BaseDirectory, "settings.json");
        string[] signing = ["--signing-key", Path.Combine(SampleContent.Root, "keys", "publisher.key")];
        string[] deployment = [.. signing, "--public-key", SampleContent.PublicKeyFile, "--settings", settings];
        BuilderCli.Ok(["publish", Path.Combine(SampleContent.Root, "build"), served, .. deployment]);

        using Nginx nginx = await Nginx.StartAsync(served);
        using Varnish cdn = await Varnish.StartAsync(nginx.ContentAddress);
        // The settings file given to the publish command also supplies the salt and secret for the
        // server and for VersionQuery. Both sides must read the same values, or the signatures
        // would not match.
        JsonNode app = JsonNode.Parse(File.ReadAllText(settings))!;
        await using GameServerHost server = await GameServerHost.StartAsync(new GameServerOptions
        {
            ContentRoot = served,
            SignatureSalt = app["sign"]!["salt"]!.GetValue<string>(),
            RouteSigningSecret = app["nativeHost"]!["routeSecret"]!.GetValue<string>(),
            PayloadKey = app["nativeHost"]!["cipherKey"]!.GetValue<string>(),
            PublicResourceUrl = new Uri(cdn.Address, "content/").ToString(),
            Events = _root.Combine("events.db"),
            AdminToken = Token,
            RateLimits = new RateLimitOptions { UpdatePerAddress = 0, UpdatePerDevice = 0 },
            // Thousands of version queries from one address in a minute: a load test's, not a flood.
            NonceQuotaPerClient = 1_000_000,
        }, logging => logging.ClearProviders());
        string[] release = ["--server", server.BaseAddress.ToString(), "--token", Token];
        // Not in a using of its own: ClientLoops takes it over and disposes it once its loops have
        // ended.
        var query = new VersionQuery(server, app);
        string origin = server.BaseAddress.ToString().TrimEnd('/');
        // Both server addresses point at the same host, so the App asks this server whichever of
        // the two it uses.
        string[] appSettings =
        [
            "--set", "server.embedded=false", "--set", "server.releaseUrl=" + origin, "--set", "server.testUrl=" + origin,
            "--set", "app.packedDir=" + SampleContent.PackedDir, "--set", "bundle.publicKeyFile=" + SampleContent.PublicKeyFile,
        ];
        using var data = new DataDir();

        // Declared after the servers, so it is disposed before them: the loops end while nginx,
        // Varnish and the game server still answer.
        await using var clients = new ClientLoops(query, Loops);
        await clients.WaitUntilAsync(c => c.Rounds.All(r => r >= 2));
        // Warm-up over: from here on, what reaches nginx is counted against what the clients asked for.
        int originBefore = FileRequests(nginx.AccessLog);
        // Read after the nginx count while the loops go on. A request that falls between the two
        // reads can only raise the origin's share, never hide a part of it.
        long clientBefore = clients.FileRequests;

        // A publish while the loops run: every client moves to 1.0.1.
        BuilderCli.Ok(["publish", Path.Combine(SampleContent.Root, "update-build"), served, .. deployment]);
        await clients.WaitUntilAsync(c => c.LastVersions.All(v => v == "1.0.1"));
        AssertAppStartsOn(data, appSettings, "1.0.1");

        // A staged release: 1.0.0's files kept as 1.0.2, handed to 10 % of the devices, then to all.
        BuilderCli.Ok(["rollback", served, "--to", "1.0.0", "--staged", .. signing]);
        BuilderCli.Ok(["release", served, "1.0.2", "--channel", "web", "--percent", "10", .. release]);
        // At 10 % a loop still gets there soon: the loops use 8 * 64 = 512 device ids between
        // them, of which about 51 belong to the share.
        await clients.WaitUntilAsync(c => c.SeenVersions.Contains("1.0.2"));
        string[] atTen = await query.VersionsOfAsync(1000);
        BuilderCli.Ok(["release", served, "1.0.2", "--channel", "web", "--percent", "100", .. release]);
        string[] atAll = await query.VersionsOfAsync(1000);
        // The floor of 6000 requests gives the 1 % limit below room for at least 60 origin
        // requests, since the files of each new version must reach the cache once.
        await clients.WaitUntilAsync(c => c.LastVersions.All(v => v == "1.0.2") && c.FileRequests - clientBefore >= 6000);
        AssertAppStartsOn(data, appSettings, "1.0.2");
        await clients.StopAsync();

        int originFiles = FileRequests(nginx.AccessLog) - originBefore;
        long clientFiles = clients.FileRequests - clientBefore;
        output.WriteLine($"{clients.Rounds.Sum()} fetch rounds, {clients.MixedRounds} with files that disagree with their list; after warm-up {clientFiles} list and file requests by the clients, {originFiles} reached nginx ({100.0 * originFiles / clientFiles:0.00} %); 10 % release: {atTen.Count(v => v == "1.0.2")} of 1000 devices moved.");
        Assert.Equal(0, clients.MixedRounds);
        Assert.True(originFiles <= clientFiles / 100, $"{originFiles} of {clientFiles} list and file requests reached the origin");
        // 10 % of 1000 devices is 100; the range allows for the uneven spread of ids over the
        // share.
        Assert.InRange(atTen.Count(v => v == "1.0.2"), 70, 130);
        // Devices outside the share must all stay on 1.0.1. If 96 moved, exactly 904 have to
        // answer 1.0.1, so a third version in the answers fails here.
        Assert.Equal(1000 - atTen.Count(v => v == "1.0.2"), atTen.Count(v => v == "1.0.1"));
        Assert.All(atAll, v => Assert.Equal("1.0.2", v));
        Assert.Contains("Channel web: base 1.0.2; no release in progress.", BuilderCli.Ok(["release", "--status", .. release]));
    }

    // A real App start against the deployment, which ends on the version the server hands its device.
    private static void AssertAppStartsOn(DataDir data, string[] settings, string version)
    {
        // Both calls use the same data directory, so the second start updates what the first one
        // left, from 1.0.1 to 1.0.2.
        AppProcess run = data.Run(null, s_runTimeout, settings);
        Assert.True(run.Log.Contains(AppProcess.GameStartedLine, StringComparison.Ordinal), $"the game did not start:\n{run.Tail()}");
        Assert.Equal(version, SampleContent.ReadList(Path.Combine(data.Path, SampleContent.LocalListName)).Version);
    }

    // Requests for lists and files (not their signatures, which are revalidated by design) in nginx's log.
    private static int FileRequests(string accessLog) =>
        accessLog.Split('\n').Count(line => line.Contains("GET /content/", StringComparison.Ordinal) && !line.Contains(ListSignature.FileName, StringComparison.Ordinal));

    /// <summary>The version query as the launcher signs it, for any device.</summary>
    private sealed class VersionQuery(GameServerHost server, JsonNode app) : IDisposable
    {
        private readonly HttpClient _http = new() { BaseAddress = server.BaseAddress };
        private readonly string _salt = app["sign"]!["salt"]!.GetValue<string>();
        private readonly string _secret = app["nativeHost"]!["routeSecret"]!.GetValue<string>();

        /// <summary>The resource address the server answers for a device.</summary>
        public async Task<string> AddressAsync(string device, CancellationToken cancellationToken = default)
        {
            long et = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 300;
            string nonce = Guid.NewGuid().ToString();
            // The signature covers the version, channel, device, et and nonce that the query
            // string repeats below, so a value changed in one place must change in the other. The
            // route signature shares the same et and nonce.
            string sign = RequestSignature.Compute("/u3dupdate", "1.0.0", "web", device, et, nonce, _salt);
            string ngister = RouteSignature.Compute(_secret, "/u3dupdate", et, nonce);
            string q = $"version_name=1.0.0&channel_name=web&device_id={device}&platform=android&user_id=&yid=&game_version=1.0.0&base_version=1.0.0&nonce_str={nonce}&et={et}&sign={sign}&ngister={ngister}";
            using HttpResponseMessage response = await _http.PostAsync("/u3dupdate?" + q, new ByteArrayContent([]), cancellationToken);
            response.EnsureSuccessStatusCode();
            using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken));
            return answer.RootElement.GetProperty("url").GetString()!;
        }

        /// <summary>The version each of <paramref name="count"/> device ids is answered with.</summary>
        public async Task<string[]> VersionsOfAsync(int count)
        {
            var versions = new string[count];
            // Each index writes only its own slot, so no lock is needed and the results keep the
            // order of the ids. An address ending in "/versions/1.0.2/" gives "1.0.2"; one without
            // "/versions/" throws.
            await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, token) =>
                versions[i] = (await AddressAsync($"device-{i:D4}", token)).Split("/versions/")[1].TrimEnd('/'));
            return versions;
        }

        public void Dispose() => _http.Dispose();
    }

    /// <summary>Clients that run the launcher's fetch sequence through the CDN, round after round, until stopped.</summary>
    private sealed class ClientLoops : IAsyncDisposable
    {
        private readonly VersionQuery _query;
        private readonly HttpClient _cdn = new(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
        private readonly CancellationTokenSource _stop = new();
        private readonly Task[] _loops;
        /// <summary>
        /// One slot per loop here and in _last, written only by that loop and read by the test
        /// while the loops run.
        /// </summary>
        private readonly int[] _rounds;
        private readonly string?[] _last;
        private readonly ConcurrentDictionary<string, bool> _seen = new(StringComparer.Ordinal);
        private long _fileRequests;
        private int _mixed;

        public ClientLoops(VersionQuery query, int count)
        {
            _query = query;
            _rounds = new int[count];
            _last = new string?[count];
            // Must come last, as the tasks use the fields set above at once. The token goes to
            // LoopAsync and not to Task.Run, so a stopped loop ends as completed, not as
            // cancelled.
            _loops = Enumerable.Range(0, count).Select(i => Task.Run(() => LoopAsync(i, _stop.Token))).ToArray();
        }

        /// <summary>
        /// A copy, as is LastVersions. A condition that reads several properties sees each at a
        /// slightly different moment.
        /// </summary>
        public int[] Rounds => [.. _rounds];

        public string?[] LastVersions => [.. _last];

        public ICollection<string> SeenVersions => _seen.Keys;

        public long FileRequests => Interlocked.Read(ref _fileRequests);

        public int MixedRounds => Volatile.Read(ref _mixed);

        /// <summary>Waits for a state of the loops (a loop that failed fails the wait).</summary>
        public async Task WaitUntilAsync(Func<ClientLoops, bool> done)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            while (!done(this))
            {
                // A faulted loop finishes no more rounds, so the awaited state might never come.
                // Awaiting it rethrows its own error at once instead of a timeout after three
                // minutes.
                if (_loops.FirstOrDefault(l => l.IsFaulted) is { } failed)
                {
                    await failed;
                }

                await Task.Delay(20, timeout.Token);
            }
        }

        public async Task StopAsync()
        {
            await _stop.CancelAsync();
            // Surfaces a loop's failure that no wait has seen. After this the counters no longer
            // change.
            await Task.WhenAll(_loops);
        }

        public async ValueTask DisposeAsync()
        {
            if (!_stop.IsCancellationRequested)
            {
                await _stop.CancelAsync();
                // Reached when the test ends before StopAsync. The loops must be over before their
                // clients are disposed, and the continuation drops their errors so that they don't
                // replace the test's own failure.
                await Task.WhenAll(_loops).ContinueWith(_ => { }, TaskScheduler.Default);
            }

            _stop.Dispose();
            _cdn.Dispose();
            _query.Dispose();
        }

        private async Task LoopAsync(int loop, CancellationToken stop)
        {
            try
            {
                for (int round = 0; !stop.IsCancellationRequested; round++)
                {
                    // The device id changes with each round and repeats after 64, so during a
                    // staged release one loop can get the old version in one round and the new one
                    // in the next.
                    string url = await _query.AddressAsync($"loop-{loop}-{round % 64}", stop);
                    string listText = await GetStringAsync(url + SampleContent.ServerListName, stop);
                    // The text is dropped: only a failed status matters here, as it throws.
                    await GetStringAsync(url + ListSignature.FileName, stop);
                    ResourceList list = ResourceList.Parse(listText, ResourceListKind.Server);
                    bool mixed = false;
                    foreach (ResourceListEntry entry in list.Entries)
                    {
                        byte[] bytes = await _cdn.GetByteArrayAsync(url + entry.Name, stop);
                        Interlocked.Increment(ref _fileRequests);
                        // Files are checked against the list fetched at the start of the round.
                        // However many disagree, the round counts once as mixed.
                        mixed |= Convert.ToHexStringLower(MD5.HashData(bytes)) != entry.Digest;
                    }

                    if (mixed)
                    {
                        Interlocked.Increment(ref _mixed);
                    }

                    _seen[list.Version!] = true;
                    Volatile.Write(ref _last[loop], list.Version);
                    // Raised last, so a counted round has its version already recorded. A round
                    // cut off by the stop records no version, but the requests it finished stay
                    // counted.
                    Interlocked.Increment(ref _rounds[loop]);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
        }

        private async Task<string> GetStringAsync(string url, CancellationToken stop)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using HttpResponseMessage response = await _cdn.SendAsync(request, stop);
            response.EnsureSuccessStatusCode();
            // Signatures are left out just as in the count of nginx's log, so both sides count the
            // same things: a round over a list of 10 files adds 11.
            if (!url.EndsWith(ListSignature.FileName, StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _fileRequests);
            }

            return await response.Content.ReadAsStringAsync(stop);
        }
    }
}
