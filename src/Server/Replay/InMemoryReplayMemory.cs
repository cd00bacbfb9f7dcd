namespace Launcher.Server.Replay;

/// <summary>
/// The replay memory of one process: bounded as a whole and per client, so a flood from one address or
/// device fills only its own quota. When the whole memory is full, an address under its fair share
/// (the capacity divided by the addresses holding live nonces) is still served: the oldest nonce of the
/// heaviest address makes room for it. Only an address at or over its share is refused, so many flooding
/// addresses cannot lock a player out, and a light client's nonce is never the one forgotten.
/// </summary>
public sealed class InMemoryReplayMemory : IReplayMemory
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly PriorityQueue<string, long> _byExpiry = new();
    private readonly Dictionary<string, int> _perClient = new(StringComparer.Ordinal);

    // Each address's nonces in the order they were spent (spent ones expired since are skipped), and the
    // addresses by how many live nonces they hold, heaviest last.
    private readonly Dictionary<string, Queue<string>> _byAddress = new(StringComparer.Ordinal);
    private readonly SortedSet<(int Count, string Address)> _heaviness = new(HeavinessOrder.Instance);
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

    /// <summary>Live nonces of the heaviest addresses forgotten so far to make room for lighter ones.</summary>
    public long Forgotten { get; private set; }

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

            if (_entries.Count >= Capacity && !MadeRoomFor(client.AddressKey))
            {
                return NonceResult.Full;
            }

            _entries.Add(nonce, new Entry(expiresAt, client));
            _byExpiry.Enqueue(nonce, expiresAt);
            if (!_byAddress.TryGetValue(client.AddressKey, out Queue<string>? spent))
            {
                spent = new Queue<string>();
                _byAddress.Add(client.AddressKey, spent);
            }

            spent.Enqueue(nonce);
            Change(client.AddressKey, 1);
            Change(client.DeviceKey, 1);
            return NonceResult.Accepted;
        }
    }

    // An address under its fair share gets the place of the heaviest address's oldest nonce; that
    // address holds more than the average by necessity, so it is the one whose protection thins.
    private bool MadeRoomFor(string addressKey)
    {
        int held = CountOf(addressKey);
        long addresses = held > 0 ? _heaviness.Count : _heaviness.Count + 1;
        if ((long)held * addresses >= Capacity || _heaviness.Count == 0)
        {
            return false;
        }

        (int heaviest, string address) = _heaviness.Max;
        if (heaviest <= held + 1 || !_byAddress.TryGetValue(address, out Queue<string>? spent))
        {
            return false;
        }

        while (spent.TryDequeue(out string? oldest))
        {
            if (_entries.Remove(oldest, out Entry entry))
            {
                Released(entry.Client, spent);
                Forgotten++;
                return true;
            }
        }

        return false;
    }

    private int CountOf(string clientKey) => _perClient.TryGetValue(clientKey, out int count) ? count : 0;

    private void Change(string clientKey, int delta)
    {
        int before = CountOf(clientKey);
        int count = before + delta;
        if (count <= 0)
        {
            _perClient.Remove(clientKey);
        }
        else
        {
            _perClient[clientKey] = count;
        }

        if (_byAddress.ContainsKey(clientKey))
        {
            _heaviness.Remove((before, clientKey));
            if (count > 0)
            {
                _heaviness.Add((count, clientKey));
            }
        }
    }

    private void Released(ReplayClient client, Queue<string> spent)
    {
        Change(client.AddressKey, -1);
        Change(client.DeviceKey, -1);
        if (CountOf(client.AddressKey) == 0)
        {
            _byAddress.Remove(client.AddressKey);
            return;
        }

        // Nonces that expired meanwhile leave the front of the queue as they reach it.
        while (spent.TryPeek(out string? head) && !_entries.ContainsKey(head))
        {
            spent.Dequeue();
        }
    }

    private void Purge(long now)
    {
        while (_byExpiry.TryPeek(out string? nonce, out long expiry) && expiry < now)
        {
            _byExpiry.Dequeue();
            // A nonce forgotten to make room may have been spent again since, with a later expiry.
            if (_entries.TryGetValue(nonce, out Entry entry) && entry.ExpiresAt < now)
            {
                _entries.Remove(nonce);
                Released(entry.Client, _byAddress[entry.Client.AddressKey]);
            }
        }
    }

    private readonly record struct Entry(long ExpiresAt, ReplayClient Client);

    private sealed class HeavinessOrder : IComparer<(int Count, string Address)>
    {
        public static readonly HeavinessOrder Instance = new();

        public int Compare((int Count, string Address) x, (int Count, string Address) y)
        {
            int byCount = x.Count.CompareTo(y.Count);
            return byCount != 0 ? byCount : string.CompareOrdinal(x.Address, y.Address);
        }
    }
}
