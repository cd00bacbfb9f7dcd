/*
 * Spends nonces in Redis, so that server processes using the same database share one memory.
 * Connect turns the address into options and opens the connection; TrySpendAsync then runs one
 * script over three keys and maps its number to a NonceResult. The checks and writes stay together
 * in the script, because separate commands would let two instances pass the same check. The object
 * owns its connection and closes it on disposal.
 */
using StackExchange.Redis;

namespace Launcher.Server.Replay;

/// <summary>
/// The replay memory shared by every instance behind a load balancer: each nonce is a Redis key written
/// with SET NX EX, so exactly one instance can spend it; per-client counters keep the quota.
/// </summary>
public sealed class RedisReplayMemory : IReplayMemory, IAsyncDisposable
{
    // One round trip, atomic: a replay is answered before the quota, and a refused nonce is not stored.
    private const string SpendScript = """
        if redis.call('EXISTS', KEYS[1]) == 1 then return 1 end
        local quota = tonumber(ARGV[2])
        if tonumber(redis.call('GET', KEYS[2]) or '0') >= quota or tonumber(redis.call('GET', KEYS[3]) or '0') >= quota then return 2 end
        if not redis.call('SET', KEYS[1], '1', 'NX', 'EX', ARGV[1]) then return 1 end
        if redis.call('INCR', KEYS[2]) == 1 then redis.call('EXPIRE', KEYS[2], ARGV[3]) end
        if redis.call('INCR', KEYS[3]) == 1 then redis.call('EXPIRE', KEYS[3], ARGV[3]) end
        return 0
        """;

    /// <summary>
    /// Instances must agree on this prefix to see each other's nonces. After a change to it, nonces
    /// spent under the old one look unused.
    /// </summary>
    private const string KeyPrefix = "gs:";

    public string Description { get; }

    private readonly ConnectionMultiplexer _connection;
    private readonly IDatabase _database;
    private readonly int _quotaPerClient;
    /// <summary>
    /// Lifetime of a quota counter, set by the script when the counter is created and not extended
    /// later. With a quota of 100 and a window of 300, the 101st nonce is refused until 300 seconds
    /// after the first. Counters are not lowered when a nonce expires.
    /// </summary>
    private readonly long _quotaWindowSeconds;

    private RedisReplayMemory(ConnectionMultiplexer connection, int database, int quotaPerClient, long quotaWindowSeconds)
    {
        // In the configuration text, options are written as name=value and endpoints without an
        // equals sign, so the filter keeps the endpoints.
        Description = $"Redis {string.Join(", ", connection.Configuration.Split(',').Where(p => !p.Contains('=', StringComparison.Ordinal)))}/{database}";
        _connection = connection;
        _database = connection.GetDatabase(database);
        _quotaPerClient = quotaPerClient;
        _quotaWindowSeconds = quotaWindowSeconds;
    }

    /// <summary>The connection, for the readiness check.</summary>
    internal IConnectionMultiplexer Connection => _connection;

    /// <summary>
    /// Connects to "redis://[:password@]host:port[/database]" ("rediss://" for TLS). The connection is made
    /// in the background and restored by itself, so a Redis that is down refuses requests instead of the start.
    /// </summary>
    public static RedisReplayMemory Connect(string address, int quotaPerClient, long quotaWindowSeconds)
    {
        (ConfigurationOptions options, int database) = ParseAddress(address);
        return new RedisReplayMemory(ConnectionMultiplexer.Connect(options), database, quotaPerClient, quotaWindowSeconds);
    }

    internal static (ConfigurationOptions Options, int Database) ParseAddress(string address)
    {
        // Uri lowercases the scheme, so an address written in capitals passes too.
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("redis" or "rediss") || string.IsNullOrEmpty(uri.Host))
        {
            throw new FormatException($"The replay store '{RedactedAddress(address)}' is not of the form redis://host:port.");
        }

        var options = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = 5000,
            AsyncTimeout = 2000,
            SyncTimeout = 2000,
            Ssl = uri.Scheme == "rediss",
            ClientName = "game-server",
        };
        // Uri reports -1 when a scheme it has no default for comes without a port, so the usual
        // Redis port is filled in, with or without TLS.
        options.EndPoints.Add(uri.Host, uri.Port > 0 ? uri.Port : 6379);
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            // The limit of 2 splits at the first colon only, so "user:a:b" gives the user "user"
            // and the password "a:b".
            string[] parts = Uri.UnescapeDataString(uri.UserInfo).Split(':', 2);
            if (parts.Length == 2)
            {
                // An empty name before the colon becomes null, which signs in as the default Redis
                // user.
                options.User = parts[0].Length > 0 ? parts[0] : null;
                options.Password = parts[1];
            }
            else
            {
                // Without a colon the whole text is taken as the password, not as a user name.
                options.Password = parts[0];
            }
        }

        int database = 0;
        string path = uri.AbsolutePath.Trim('/');
        // An empty path leaves database 0 and "/2" selects 2. NumberStyles.None admits digits
        // only, so "-1" or "+1" ends in the exception.
        if (path.Length > 0 && !int.TryParse(path, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out database))
        {
            throw new FormatException($"The replay store '{RedactedAddress(address)}' names a database that is not a number.");
        }

        return (options, database);
    }

    /// <summary>The address without its password, for error lines.</summary>
    public static string RedactedAddress(string address)
    {
        int at = address.IndexOf('@', StringComparison.Ordinal);
        int scheme = address.IndexOf("://", StringComparison.Ordinal);
        return at > 0 && scheme >= 0 && at > scheme ? address[..(scheme + 3)] + "***" + address[at..] : address;
    }

    public async ValueTask<NonceResult> TrySpendAsync(string nonce, ReplayClient client, long expiresAt, long now, CancellationToken cancellationToken)
    {
        // The extra second keeps the nonce through the second of expiresAt itself: expiring at
        // 1000 with now at 990 gives 11. Redis refuses a lifetime of zero or less, so one that has
        // already expired gets 1.
        long seconds = Math.Max(1, expiresAt - now + 1);
        // The order is that of KEYS[1] to KEYS[3] in the script. The client keys bring their own
        // "a:" or "d:" prefix, so an address and a device cannot share a counter.
        RedisKey[] keys = [KeyPrefix + "n:" + nonce, KeyPrefix + "q:" + client.AddressKey, KeyPrefix + "q:" + client.DeviceKey];
        // The order is that of ARGV[1] to ARGV[3]: nonce lifetime, quota, counter lifetime.
        RedisValue[] values = [seconds, _quotaPerClient, _quotaWindowSeconds];
        try
        {
            RedisResult result = await _database.ScriptEvaluateAsync(SpendScript, keys, values).ConfigureAwait(false);
            // The script returns 0, 1 or 2, so the last arm stands for 2. A new script result
            // would also read as QuotaExceeded until it gets an arm of its own.
            return (int)result switch
            {
                0 => NonceResult.Accepted,
                1 => NonceResult.Replayed,
                _ => NonceResult.QuotaExceeded,
            };
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // After a timeout the script may still have run, so a retry with the same nonce can
            // come back as Replayed.
            return NonceResult.Unavailable;
        }
    }

    public async ValueTask DisposeAsync() => await _connection.DisposeAsync().ConfigureAwait(false);
}
