using System.Threading.RateLimiting;
using Engine.Platform;

namespace Engine.Net;

/// <summary>
/// A cap on the bytes per second that bodies read through it may take together: a token bucket of
/// bytes behind System.Threading.RateLimiting's limiter contract, on the given clock, looked at
/// every 50 ms. The bucket holds a tenth of a second's worth, so a burst after a pause stays small;
/// a read of at most a fiftieth of a second's worth waits for its bytes' tokens after they arrived,
/// in the order the reads came.
/// </summary>
public sealed class BandwidthLimit : IDisposable
{
    /// <summary>Setting: the cap of the download step in bytes per second; 0 (the default) for none.</summary>
    public const string Setting = "download.maxBytesPerSecond";

    private static readonly TimeSpan s_period = TimeSpan.FromMilliseconds(50);

    private readonly RateLimiter _bucket;
    private long _granted;

    public BandwidthLimit(long bytesPerSecond, TimeProvider time)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerSecond, 1);
        ArgumentNullException.ThrowIfNull(time);
        BytesPerSecond = bytesPerSecond;
        // A read asks for a fifth of what the bucket holds: while reads wait, the bucket never
        // fills up between two looks (tokens past full would be lost, and the rate with them).
        BucketBytes = (int)Math.Clamp(bytesPerSecond / 10, 5, int.MaxValue);
        MaxChunk = BucketBytes / 5;
        _bucket = new ClockedTokenBucket(bytesPerSecond, BucketBytes, s_period, time);
    }

    /// <summary>The cap.</summary>
    public long BytesPerSecond { get; }

    /// <summary>What the bucket holds when full: a tenth of a second's worth.</summary>
    public int BucketBytes { get; }

    /// <summary>The most bytes one read may ask for.</summary>
    public int MaxChunk { get; }

    /// <summary>Every byte granted so far.</summary>
    public long Granted => Interlocked.Read(ref _granted);

    /// <summary>The bytes that reads wait for now.</summary>
    public long WaitingBytes => _bucket.GetStatistics()?.CurrentQueuedCount ?? 0;

    /// <summary>The cap the settings ask for, or none when they ask for none.</summary>
    public static BandwidthLimit? FromSettings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        long cap = (long)settings.GetDouble(Setting, 0);
        return cap > 0 ? new BandwidthLimit(cap, TimeProvider.System) : null;
    }

    /// <summary>Waits until <paramref name="bytes"/> (at most <see cref="MaxChunk"/>) may pass.</summary>
    public async ValueTask AcquireAsync(int bytes, CancellationToken token)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bytes, MaxChunk);
        if (bytes <= 0)
        {
            return;
        }

        using RateLimitLease lease = await _bucket.AcquireAsync(bytes, token).ConfigureAwait(false);
        if (!lease.IsAcquired)
        {
            throw new ObjectDisposedException(nameof(BandwidthLimit), "The bandwidth limit ended while a read waited for it.");
        }

        Interlocked.Add(ref _granted, bytes);
    }

    public void Dispose() => _bucket.Dispose();
}
