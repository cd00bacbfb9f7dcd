/*
 * Grants permits from a token count that is brought up to date from the clock whenever it is
 * needed, not by the timer. A request that cannot be met at once is refused by AttemptAcquireCore
 * or queued by AcquireAsyncCore; the timer then runs Refill, which serves the queue from its head.
 * Cancel takes one waiter out, and disposal refuses those that are left. The counts and the queue
 * change only under _gate, while waiters are completed after it is released.
 */
using System.Threading.RateLimiting;

namespace Engine.Net;

/// <summary>
/// A token bucket behind System.Threading.RateLimiting's <see cref="RateLimiter"/> contract whose
/// time comes from a <see cref="TimeProvider"/>: the library's own limiters read the stopwatch
/// themselves, even when told to wait for a manual refill, so a cap could only be checked against
/// the wall clock. Tokens accrue at <c>tokensPerSecond</c> for the time that passed, up to
/// <c>tokenLimit</c>; waiting requests are served oldest first, each once the bucket holds all of it.
/// </summary>
internal sealed class ClockedTokenBucket : RateLimiter
{
    private readonly object _gate = new();
    private readonly TimeProvider _time;
    /// <summary>
    /// Tokens per timestamp unit: at 50 tokens a second and a frequency of 10,000,000 this is
    /// 0.000005.
    /// </summary>
    private readonly double _tokensPerTick;
    private readonly int _tokenLimit;
    private readonly ITimer _refill;
    private readonly Queue<Waiter> _waiting = new();
    /// <summary>
    /// Fractional, so that looks closer together than one token's worth of time still add up.
    /// </summary>
    private double _tokens;
    private long _lastTick;
    /// <summary>
    /// Sum of the permits waited for, not the number of waiters: two waiters for 3 and 5 make 8.
    /// </summary>
    private long _queuedPermits;
    private long _successful;
    private long _failed;
    private long? _idleSince;
    private bool _disposed;

    /// <summary>
    /// The bucket starts full, so a first burst of up to tokenLimit permits passes without waiting.
    /// </summary>
    public ClockedTokenBucket(double tokensPerSecond, int tokenLimit, TimeSpan refillPeriod, TimeProvider time)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(tokensPerSecond, 0);
        ArgumentOutOfRangeException.ThrowIfLessThan(tokenLimit, 1);
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
        _tokensPerTick = tokensPerSecond / time.TimestampFrequency;
        _tokenLimit = tokenLimit;
        _tokens = tokenLimit;
        _lastTick = time.GetTimestamp();
        _idleSince = _lastTick;
        // Ticks only serve the queue. Tokens follow the timestamps, so a late tick delays waiters
        // but loses no tokens below the limit.
        _refill = time.CreateTimer(_ => Refill(), null, refillPeriod, refillPeriod);
    }

    public override TimeSpan? IdleDuration
    {
        get
        {
            lock (_gate)
            {
                return _idleSince is long since ? _time.GetElapsedTime(since) : null;
            }
        }
    }

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (_gate)
        {
            // Without this the count would be as old as the last request or tick. The cast below
            // drops the fraction: 2.9 tokens report as 2.
            Accrue();
            return new RateLimiterStatistics
            {
                CurrentAvailablePermits = (long)_tokens,
                CurrentQueuedCount = _queuedPermits,
                TotalSuccessfulLeases = _successful,
                TotalFailedLeases = _failed,
            };
        }
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        // The bucket never holds more than its limit, so a larger request could never be met.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(permitCount, _tokenLimit);
        lock (_gate)
        {
            Accrue();
            // A non-empty queue refuses even when the tokens would do, so a newcomer cannot
            // overtake those waiting.
            if (!_disposed && _waiting.Count == 0 && _tokens >= permitCount)
            {
                return Grant(permitCount);
            }

            _failed++;
            return Lease.Refused;
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(permitCount, _tokenLimit);
        cancellationToken.ThrowIfCancellationRequested();
        lock (_gate)
        {
            if (_disposed)
            {
                _failed++;
                return ValueTask.FromResult<RateLimitLease>(Lease.Refused);
            }

            Accrue();
            if (_waiting.Count == 0 && _tokens >= permitCount)
            {
                return ValueTask.FromResult<RateLimitLease>(Grant(permitCount));
            }

            var waiter = new Waiter(permitCount);
            if (cancellationToken.CanBeCanceled)
            {
                // Kept on the waiter so that whoever completes it can also drop the callback.
                waiter.Registration = cancellationToken.Register(() => Cancel(waiter, cancellationToken));
            }

            _waiting.Enqueue(waiter);
            _queuedPermits += permitCount;
            _idleSince = null;
            return new ValueTask<RateLimitLease>(waiter.Granted.Task);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            EndWaits();
        }

        base.Dispose(disposing);
    }

    // Nothing more is granted: requests still waiting are refused.
    private void EndWaits()
    {
        List<Waiter> left;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            // Set under the lock, so a later tick or request sees it and grants nothing, and a
            // second disposal returns early.
            _disposed = true;
            left = [.. _waiting];
            _waiting.Clear();
            _queuedPermits = 0;
        }

        _refill.Dispose();
        foreach (Waiter waiter in left)
        {
            // Must run outside the lock: disposing a registration waits for a callback already
            // running on another thread, and that callback, Cancel, needs _gate.
            waiter.Registration.Dispose();
            waiter.Granted.TrySetResult(Lease.Refused);
        }
    }

    // The time that passed since the last look, as tokens.
    private void Accrue()
    {
        // Callers hold _gate. With a limit of 100, 99 tokens and 50 a second, 0.1 seconds gives
        // 104, cut to 100; the excess is lost.
        long now = _time.GetTimestamp();
        _tokens = Math.Min(_tokenLimit, _tokens + ((now - _lastTick) * _tokensPerTick));
        _lastTick = now;
    }

    /// <summary>
    /// The caller holds _gate and has checked that the tokens suffice, which keeps the count from
    /// going negative.
    /// </summary>
    private Lease Grant(int permitCount)
    {
        _tokens -= permitCount;
        _successful++;
        return Lease.Granted;
    }

    private void Refill()
    {
        List<Waiter>? served = null;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            Accrue();
            // Stops at the first waiter that does not fit: with 5 tokens and waiters for 3, 4 and
            // 1, the first is served and the last stays behind the second.
            while (_waiting.TryPeek(out Waiter? head) && _tokens >= head.Permits)
            {
                _waiting.Dequeue();
                _queuedPermits -= head.Permits;
                _tokens -= head.Permits;
                _successful++;
                (served ??= []).Add(head);
            }

            if (_waiting.Count == 0)
            {
                _idleSince ??= _lastTick;
            }
        }

        // Outside the lock: the continuations may ask again at once.
        foreach (Waiter waiter in served ?? [])
        {
            waiter.Registration.Dispose();
            waiter.Granted.TrySetResult(Lease.Granted);
        }
    }

    private void Cancel(Waiter waiter, CancellationToken token)
    {
        lock (_gate)
        {
            // Already served or refused: its permits have left the queued count and must not be
            // subtracted twice.
            if (!_waiting.Contains(waiter))
            {
                return;
            }

            // A queue cannot drop an entry from its middle, so it is rebuilt with the others in
            // their order.
            var kept = new Queue<Waiter>(_waiting.Where(w => w != waiter));
            _waiting.Clear();
            foreach (Waiter other in kept)
            {
                _waiting.Enqueue(other);
            }

            _queuedPermits -= waiter.Permits;
        }

        waiter.Granted.TrySetCanceled(token);
    }

    private sealed class Waiter(int permits)
    {
        public int Permits { get; } = permits;

        /// <summary>
        /// Continuations run asynchronously, so awaiting code does not hold up the loop that
        /// completes the waiters.
        /// </summary>
        public TaskCompletionSource<RateLimitLease> Granted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public CancellationTokenRegistration Registration { get; set; }
    }

    /// <summary>
    /// Two shared instances suffice because a lease holds nothing to give back: tokens return with
    /// time, not on disposal.
    /// </summary>
    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public static readonly Lease Granted = new(true);
        public static readonly Lease Refused = new(false);

        public override bool IsAcquired { get; } = acquired;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}
