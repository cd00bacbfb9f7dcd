/*
 * Checks that the nonce cache, once full, refuses new nonces instead of dropping live ones, with
 * the time passed in as plain numbers.
 */
using Launcher.Server.Security;

namespace Server.Tests.Security;

public sealed class NonceCacheTests
{
    [Fact]
    public void TryAdd_FullOfLiveNonces_RefusesUntilOneExpires()
    {
        var cache = new NonceCache(capacity: 2);
        Assert.Equal(NonceResult.Accepted, cache.TryAdd("a", expiresAt: 100, now: 0));
        Assert.Equal(NonceResult.Accepted, cache.TryAdd("b", expiresAt: 200, now: 0));

        Assert.Equal(NonceResult.Full, cache.TryAdd("c", expiresAt: 300, now: 50));
        // A known nonce is reported as Replayed even while the cache is full, so the lookup must
        // win over the capacity check.
        Assert.Equal(NonceResult.Replayed, cache.TryAdd("b", expiresAt: 200, now: 50));
        // "a" has expired at 101: its slot is free again, and a live "b" is still remembered.
        Assert.Equal(NonceResult.Accepted, cache.TryAdd("c", expiresAt: 300, now: 101));
        Assert.Equal(NonceResult.Replayed, cache.TryAdd("b", expiresAt: 200, now: 101));
        Assert.Equal(2, cache.Count);
    }
}
