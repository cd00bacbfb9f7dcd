namespace Launcher.Server.Security;

/// <summary>Outcome of recording a nonce.</summary>
public enum NonceResult
{
    Accepted,
    Replayed,
    Full,
}

/// <summary>
/// Remembers each accepted nonce until its request expires, so a replay inside the validity window is
/// refused. Memory is bounded: when the cache is full of live nonces, new requests are refused rather
/// than forgetting a live nonce (which would reopen the replay).
/// </summary>
public sealed class NonceCache
{
    private readonly Dictionary<string, long> _expiries = new(StringComparer.Ordinal);
    private readonly PriorityQueue<string, long> _byExpiry = new();
    private readonly Lock _lock = new();

    public NonceCache(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _expiries.Count;
            }
        }
    }

    /// <summary>Records <paramref name="nonce"/> as used until <paramref name="expiresAt"/> (Unix seconds).</summary>
    public NonceResult TryAdd(string nonce, long expiresAt, long now)
    {
        lock (_lock)
        {
            Purge(now);
            if (_expiries.ContainsKey(nonce))
            {
                return NonceResult.Replayed;
            }

            if (_expiries.Count >= Capacity)
            {
                return NonceResult.Full;
            }

            _expiries.Add(nonce, expiresAt);
            _byExpiry.Enqueue(nonce, expiresAt);
            return NonceResult.Accepted;
        }
    }

    private void Purge(long now)
    {
        while (_byExpiry.TryPeek(out string? nonce, out long expiry) && expiry < now)
        {
            _byExpiry.Dequeue();
            _expiries.Remove(nonce);
        }
    }
}
