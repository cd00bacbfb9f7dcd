/*
 * Tests the rule that a signed query can be spent once, with the spent nonces kept in a Redis
 * server the tests start themselves. Two tests go through HTTP: they post queries built by
 * ServerFixture and read the outcome from the status code, 200 for a first use, 409 for a replay
 * and 503 while the store is unavailable. The others call RedisReplayMemory directly to check its
 * quota, its answer when Redis is down and its address parsing. A replay test has to send the
 * identical query string again, because a newly built one carries a new nonce.
 */
using System.Net;
using Launcher.Server.Replay;
using Server.Tests.Hosting;
using Server.Tests.Support;

namespace Server.Tests.Replay;

public sealed class RedisReplayMemoryTests
{
    [Fact]
    public async Task TwoServerProcessesSharingRedis_ANonceSpentOnOneIsRefusedOnTheOther()
    {
        // Declared first and so disposed last: Redis outlives both servers that hold connections
        // to it.
        await using RedisServer redis = await RedisServer.StartAsync();
        await using ServerFixture first = await ServerFixture.StartAsync(o => o.Nonces = redis.Address);
        // The second instance is the server program in its own process, configured through the environment.
        await using StandaloneServer second = await StandaloneServer.StartListeningAsync(
            ["--content", first.ContentRoot, "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(first.Root, "second")],
            new Dictionary<string, string>
            {
                ["GameServer__Nonces"] = redis.Address,
                ["GameServer__SignatureSalt"] = ServerFixture.Salt,
                ["GameServer__RouteSigningSecret"] = ServerFixture.RouteSecret,
                ["GameServer__PayloadKey"] = ServerFixture.PayloadKey,
            });
        // The second process got the same salt, route secret and payload key as the fixture, so
        // queries signed by ServerFixture pass its checks and the shared nonces decide the
        // outcome.
        using var secondClient = new HttpClient { BaseAddress = second.Address };
        // Each call draws its own GUID nonce, so the two queries cannot collide and one can be
        // spent on each server.
        string spentOnFirst = ServerFixture.SignedQuery(ServerFixture.Now + 300);
        string spentOnSecond = ServerFixture.SignedQuery(ServerFixture.Now + 300);

        using HttpResponseMessage a = await first.PostUpdateAsync(spentOnFirst);
        using HttpResponseMessage aReplayed = await secondClient.PostAsync("/u3dupdate?" + spentOnFirst, new ByteArrayContent([]));
        using HttpResponseMessage b = await secondClient.PostAsync("/u3dupdate?" + spentOnSecond, new ByteArrayContent([]));
        using HttpResponseMessage bReplayed = await first.PostUpdateAsync(spentOnSecond);

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.Conflict), (a.StatusCode, aReplayed.StatusCode));
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.Conflict), (b.StatusCode, bReplayed.StatusCode));
    }

    // What the README says of a Redis without persistence: a restart forgets the spent nonces, so a
    // query accepted before it is accepted once more after it (while its time is still valid).
    [Fact]
    public async Task RedisWithoutPersistenceRestarted_AQueryAcceptedBeforeIsAcceptedAgain()
    {
        await using RedisServer redis = await RedisServer.StartAsync();
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.Nonces = redis.Address);
        // The same text is posted before and after the restart. It expires 300 seconds from now,
        // while the retry loop below waits about 10 seconds at most between its attempts (100
        // times 100 ms).
        string query = ServerFixture.SignedQuery(ServerFixture.Now + 300);

        using HttpResponseMessage first = await server.PostUpdateAsync(query);
        using HttpResponseMessage replayed = await server.PostUpdateAsync(query);
        await redis.RestartAsync();
        // Starting at 503 lets the loop run its first attempt.
        HttpStatusCode afterRestart = HttpStatusCode.ServiceUnavailable;
        // The client reconnects by itself; until it has, the store is unavailable (503).
        for (int attempt = 0; attempt < 100 && afterRestart == HttpStatusCode.ServiceUnavailable; attempt++)
        {
            using HttpResponseMessage again = await server.PostUpdateAsync(query);
            // Any answer but 503 ends the loop, so a 409 is not retried and fails the last
            // assertion.
            afterRestart = again.StatusCode;
            if (afterRestart == HttpStatusCode.ServiceUnavailable)
            {
                await Task.Delay(100);
            }
        }

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.Conflict), (first.StatusCode, replayed.StatusCode));
        Assert.Equal(HttpStatusCode.OK, afterRestart);
    }

    [Fact]
    public async Task TrySpend_QuotaPerClient_KeptInRedis()
    {
        await using RedisServer redis = await RedisServer.StartAsync();
        // With a quota of 3, the nonces n-0 to n-2 are accepted and n-3 and n-4 are refused,
        // although none of the five was used before.
        await using RedisReplayMemory memory = RedisReplayMemory.Connect(redis.Address, quotaPerClient: 3, quotaWindowSeconds: 601);
        var flooder = new ReplayClient("a:203.0.113.9", "d:flood");
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var results = new List<NonceResult>();
        for (int i = 0; i < 5; i++)
        {
            results.Add(await memory.TrySpendAsync("n-" + i, flooder, now + 600, now, CancellationToken.None));
        }

        // A second client is accepted after the first used up its quota, so the count is kept per
        // client. Its attempt at n-0 is a replay although the first client spent it, so the nonces
        // are shared by the clients.
        NonceResult other = await memory.TrySpendAsync("other", new ReplayClient("a:198.51.100.4", "d:player"), now + 600, now, CancellationToken.None);
        NonceResult replay = await memory.TrySpendAsync("n-0", new ReplayClient("a:198.51.100.4", "d:player"), now + 600, now, CancellationToken.None);

        Assert.Equal([NonceResult.Accepted, NonceResult.Accepted, NonceResult.Accepted, NonceResult.QuotaExceeded, NonceResult.QuotaExceeded], results);
        Assert.Equal((NonceResult.Accepted, NonceResult.Replayed), (other, replay));
    }

    [Fact]
    public async Task TrySpend_RedisDown_Unavailable()
    {
        using System.Net.Sockets.Socket refusing = TestSupport.LoopbackPorts.Refusing();
        // The socket stays open until the test ends, which keeps the port from being taken by
        // another program meanwhile.
        int port = ((System.Net.IPEndPoint)refusing.LocalEndPoint!).Port;
        await using RedisReplayMemory memory = RedisReplayMemory.Connect($"redis://:s3cret@127.0.0.1:{port}/3", 10, 601);

        // Connect has already returned without an exception at this point; the missing Redis shows
        // as a result value, not as a throw.
        NonceResult result = await memory.TrySpendAsync("n", new ReplayClient("a:x", "d:x"), 2_000_000_000, 1_999_999_000, CancellationToken.None);

        Assert.Equal(NonceResult.Unavailable, result);
        // What the log names it by: where it is, never its password.
        Assert.Equal($"Redis 127.0.0.1:{port}/3", memory.Description);
    }

    /// <summary>
    /// The rows cover the defaults: without a port it is 6379, without a path the database is 0,
    /// and without user info the password is null.
    /// </summary>
    [Theory]
    [InlineData("redis://cache-a:6380", "cache-a", 6380, 0, null)]
    [InlineData("redis://:pw@cache:6379/2", "cache", 6379, 2, "pw")]
    [InlineData("redis://cache", "cache", 6379, 0, null)]
    public void ParseAddress_ReadsHostPortDatabaseAndPassword(string address, string host, int port, int database, string? password)
    {
        (StackExchange.Redis.ConfigurationOptions options, int db) = RedisReplayMemory.ParseAddress(address);

        // The cast holds because the rows use host names; an IP address would not belong in this
        // table.
        var endpoint = (System.Net.DnsEndPoint)options.EndPoints[0];
        Assert.Equal((host, port, database, password), (endpoint.Host, endpoint.Port, db, options.Password));
        Assert.Equal("redis://***@cache:6379/2", RedisReplayMemory.RedactedAddress("redis://:pw@cache:6379/2"));
    }
}
