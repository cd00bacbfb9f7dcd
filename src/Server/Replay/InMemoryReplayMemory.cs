namespace Launcher.Server.Replay;

/// <summary>
/// The replay memory of one process: bounded as a whole and per client, so a flood from one address or
/// device fills only its own quota. A live nonce is never forgotten to make room (that would reopen the replay).
/// </summary>
public sealed class InMemoryReplayMemory : IReplayMemory
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly PriorityQueue<string, long> _byExpiry = new();
    private readonly Dictionary<string, int> _perClient = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public InMemoryReplayMemory(int capacity, int quotaPerClient)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(quotaPerClient, 1);
        Capacity = capacity;
        QuotaPerClient = quotaPerClient;
    }

    public int Capacity { get; }

    public string Description => $"in this process (up to {Capacity} nonces)";

    public int QuotaPerClient { get; }

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _entries.Count;
            }
        }
    }

    public ValueTask<NonceResult> TrySpendAsync(string nonce, ReplayClient client, long expiresAt, long now, CancellationToken cancellationToken) =>
        ValueTask.FromResult(TrySpend(nonce, client, expiresAt, now));

    public NonceResult TrySpend(string nonce, ReplayClient client, long expiresAt, long now)
    {
        ArgumentNullException.ThrowIfNull(nonce);
        lock (_lock)
        {
            Purge(now);
            if (_entries.ContainsKey(nonce))
            {
                return NonceResult.Replayed;
            }

            if (CountOf(client.AddressKey) >= QuotaPerClient || CountOf(client.DeviceKey) >= QuotaPerClient)
            {
                return NonceResult.QuotaExceeded;
            }

            if (_entries.Count >= Capacity)
            {
                return NonceResult.Full;
            }

            _entries.Add(nonce, new Entry(expiresAt, client));
            _byExpiry.Enqueue(nonce, expiresAt);
            Change(client.AddressKey, 1);
            Change(client.DeviceKey, 1);
            return NonceResult.Accepted;
        }
    }

    private int CountOf(string clientKey) => _perClient.TryGetValue(clientKey, out int count) ? count : 0;

    private void Change(string clientKey, int delta)
    {
        int count = CountOf(clientKey) + delta;
        if (count <= 0)
        {
            _perClient.Remove(clientKey);
        }
        else
        {
            _perClient[clientKey] = count;
        }
    }

    private void Purge(long now)
    {
        while (_byExpiry.TryPeek(out string? nonce, out long expiry) && expiry < now)
        {
            _byExpiry.Dequeue();
            if (_entries.Remove(nonce, out Entry entry))
            {
                Change(entry.Client.AddressKey, -1);
                Change(entry.Client.DeviceKey, -1);
            }
        }
    }

    private readonly record struct Entry(long ExpiresAt, ReplayClient Client);
}
