/*
 * Checks that a client flooding the server with nonces cannot push out other players or make a
 * used nonce usable again. The first tests drive the memory directly with invented clock values,
 * so expiry needs no waiting; the last ones send signed version queries from different loopback
 * addresses and look at the status codes. Three limits are told apart by their answers: a client's
 * quota, the capacity of the whole memory, and the share of an address once the memory is full.
 * Each test sets the limits it is not about far enough away that they cannot be the cause of a
 * refusal.
 */
using System.Net;
using Launcher.Server.Replay;

namespace Server.Tests.Replay;

public sealed class InMemoryReplayMemoryTests
{
    /// <summary>
    /// A client has two keys, one for its address and one for its device. The two clients here
    /// differ in both, so they share no quota.
    /// </summary>
    private static readonly ReplayClient s_flooder = new("a:203.0.113.9", "d:flood");
    private static readonly ReplayClient s_player = new("a:198.51.100.4", "d:player");

    [Fact]
    public void TrySpend_FloodFillsItsQuota_OnlyThatClientIsRefused()
    {
        var memory = new InMemoryReplayMemory(capacity: 1000, quotaPerClient: 10);
        // Exactly fills the quota of 10 while the capacity of 1000 stays far off, so the next
        // refusal can only come from the quota.
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(NonceResult.Accepted, memory.TrySpend("flood-" + i, s_flooder, expiresAt: 200, now: 100));
        }

        Assert.Equal(NonceResult.QuotaExceeded, memory.TrySpend("flood-10", s_flooder, 200, 100));
        // Same address, new device ids: the address quota holds.
        Assert.Equal(NonceResult.QuotaExceeded, memory.TrySpend("flood-11", s_flooder with { DeviceKey = "d:other" }, 200, 100));
        Assert.Equal(NonceResult.Accepted, memory.TrySpend("player-1", s_player, 200, 100));
        // A nonce is spent for everyone: the player is refused one that the flooder used, although
        // the player's own quota has room.
        Assert.Equal(NonceResult.Replayed, memory.TrySpend("flood-3", s_player, 200, 100));
    }

    [Fact]
    public void TrySpend_AfterExpiry_QuotaIsFreeAgain()
    {
        var memory = new InMemoryReplayMemory(capacity: 1000, quotaPerClient: 2);
        memory.TrySpend("a", s_flooder, expiresAt: 150, now: 100);
        memory.TrySpend("b", s_flooder, expiresAt: 150, now: 100);

        // At 150 the nonces that expire at 150 still count; they are released only from 151 on.
        Assert.Equal(NonceResult.QuotaExceeded, memory.TrySpend("c", s_flooder, 200, 150));
        Assert.Equal(NonceResult.Accepted, memory.TrySpend("c", s_flooder, 250, 151));
        // Only "c" is left: the two expired nonces are gone from the count as well as from the
        // quota.
        Assert.Equal(1, memory.Count);
    }

    [Fact]
    public void TrySpend_WholeMemoryFull_RefusesWithoutForgettingALiveNonce()
    {
        // Two nonces fill the memory while each client is far below its quota of 10, so the answer
        // is Full and not QuotaExceeded.
        var memory = new InMemoryReplayMemory(capacity: 2, quotaPerClient: 10);
        memory.TrySpend("a", s_flooder, 200, 100);
        memory.TrySpend("b", s_player, 200, 100);

        Assert.Equal(NonceResult.Full, memory.TrySpend("c", new ReplayClient("a:x", "d:x"), 200, 100));
        // The refused newcomer did not displace "a", which still counts as used.
        Assert.Equal(NonceResult.Replayed, memory.TrySpend("a", s_player, 200, 100));
    }

    // Ten addresses flood one after another until refused: the memory stays full, each ends near its
    // share, and a player who comes after them is served; its nonces are never the ones forgotten.
    [Fact]
    public void TrySpend_ManyAddressesFillTheMemory_APlayerUnderItsShareIsServedAndKeepsItsNonces()
    {
        // The quota is above the capacity and cannot be reached, which leaves the sharing of the
        // 100 places as the only limit.
        var memory = new InMemoryReplayMemory(capacity: 100, quotaPerClient: 1000);
        for (int a = 0; a < 10; a++)
        {
            var flooder = new ReplayClient("a:203.0.113." + a, "d:flood" + a);
            // The loop needs no body: the condition spends the nonce, and the first answer other
            // than Accepted ends it.
            for (int i = 0; memory.TrySpend($"flood-{a}-{i}", flooder, 200, 100) == NonceResult.Accepted; i++)
            {
            }
        }

        // ToList spends the player's nonces now, between the two waves of floods; a lazy query
        // would spend them only at the assertion.
        var answers = Enumerable.Range(0, 5).Select(i => memory.TrySpend("player-" + i, s_player, 200, 100)).ToList();
        // More floods from new addresses, each up to its share.
        for (int a = 10; a < 20; a++)
        {
            var flooder = new ReplayClient("a:203.0.113." + a, "d:flood" + a);
            for (int i = 0; memory.TrySpend($"flood-{a}-{i}", flooder, 200, 100) == NonceResult.Accepted; i++)
            {
            }
        }

        Assert.Equal(Enumerable.Repeat(NonceResult.Accepted, 5), answers);
        // Still exactly full: room for newcomers came from forgetting other nonces, not from
        // growing.
        Assert.Equal(100, memory.Count);
        // Replayed proves that each nonce is still remembered; a forgotten one would not be
        // recognised. Another client presents them, as the memory is common to all.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(NonceResult.Replayed, memory.TrySpend("player-" + i, s_flooder, 200, 100)));
        // An address at its share (100 over 21 addresses) is refused while the memory is full.
        Assert.Equal(NonceResult.Full, memory.TrySpend("flood-0-more", new ReplayClient("a:203.0.113.0", "d:flood0"), 200, 100));
        Assert.True(memory.Forgotten > 0);
    }

    /// <summary>
    /// The first pair shares its first four groups, 2001:db8:1:2, and so one key; the second pair
    /// differs in the fourth group. An IPv4 address written in mapped IPv6 form has the key of the
    /// plain address, while plain IPv4 addresses count one by one.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2:aaaa::1", "2001:db8:1:2:bbbb::2", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("::ffff:192.0.2.1", "192.0.2.1", true)]
    [InlineData("192.0.2.1", "192.0.2.2", false)]
    public void AddressKeyOf_IPv6CountsPerSlash64(string first, string second, bool same)
    {
        Assert.Equal(same, ReplayClient.AddressKeyOf(IPAddress.Parse(first)) == ReplayClient.AddressKeyOf(IPAddress.Parse(second)));
    }

    // Many addresses flood the whole server (each its own real loopback address, under the per-client
    // quota): a player from another address is still served every time.
    [Fact]
    public async Task VersionQuery_ManyAddressesFloodTheMemory_APlayerIsStillServed()
    {
        // 100 addresses with up to 40 queries each make 4000 attempts on 1000 places, so the
        // memory is sure to fill.
        await using ServerFixture server = await ServerFixture.StartAsync(o =>
        {
            o.NonceCapacity = 1000;
            o.RateLimits.UpdatePerAddress = 0;
            o.RateLimits.UpdatePerDevice = 0;
        });
        var flooders = Enumerable.Range(1, 100).Select(i => server.ClientFrom(IPAddress.Parse("127.0.1." + i))).ToList();
        // All addresses send at the same time, each one query after another until its first
        // refusal, and each returns how many were served.
        int[] served = await Task.WhenAll(flooders.Select(async (client, i) =>
        {
            int ok = 0;
            for (int sent = 0; sent < 40; sent++)
            {
                using HttpResponseMessage answer = await client.PostAsync("/u3dupdate?" + ServerFixture.SignedQuery(ServerFixture.Now + 300, deviceId: "flood" + i), new ByteArrayContent([]));
                if (answer.StatusCode != HttpStatusCode.OK)
                {
                    // Running out of shared room is answered with 503. A 429 would mean that the
                    // quota was hit instead, and fails the test.
                    Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
                    break;
                }

                ok++;
            }

            return ok;
        }));

        using HttpClient player = server.ClientFrom(IPAddress.Parse("127.0.2.1"));
        // The player's queries start only when every flood has ended, with the memory already
        // contended.
        var answers = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
        {
            using HttpResponseMessage answer = await player.PostAsync("/u3dupdate?" + ServerFixture.SignedQuery(ServerFixture.Now + 300, deviceId: "player"), new ByteArrayContent([]));
            answers.Add(answer.StatusCode);
        }

        flooders.ForEach(c => c.Dispose());
        // At least 1 means no address was shut out entirely; at most 39 means each was refused
        // before its 40 queries were through.
        Assert.All(served, count => Assert.InRange(count, 1, 39));
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5), answers);
    }

    [Fact]
    public async Task VersionQuery_FloodFromOneDevice_AnotherDeviceIsStillServed()
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o =>
        {
            // With a quota of 5, the 8 queries below split into 5 served and 3 refused.
            o.NonceQuotaPerClient = 5;
            o.RateLimits.UpdatePerAddress = 0;
            o.RateLimits.UpdatePerDevice = 0;
        });
        var answers = new List<HttpStatusCode>();
        for (int i = 0; i < 8; i++)
        {
            using HttpResponseMessage flood = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, deviceId: "flooder"));
            answers.Add(flood.StatusCode);
        }

        // Another player of the same address is refused by the address's quota; one elsewhere is served.
        using HttpResponseMessage sameAddress = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, deviceId: "player"));
        using HttpClient elsewhere = server.ClientFrom(IPAddress.Parse("127.0.0.2"));
        using HttpResponseMessage other = await elsewhere.PostAsync("/u3dupdate?" + ServerFixture.SignedQuery(ServerFixture.Now + 300, deviceId: "player"), new ByteArrayContent([]));

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)), answers);
        // The device is new, but its address has used up the quota; the same device id is served
        // from 127.0.0.2.
        Assert.Equal(HttpStatusCode.TooManyRequests, sameAddress.StatusCode);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }
}
