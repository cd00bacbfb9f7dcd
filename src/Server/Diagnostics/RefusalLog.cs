using System.Collections.Concurrent;

namespace Launcher.Server.Diagnostics;

/// <summary>
/// Warnings about refused requests, at most one line per reason and minute: the first refusal of a reason
/// is written at once, the ones after it are counted and summed up in one line when the minute is over,
/// so a flood of forged requests cannot flood the log.
/// </summary>
public sealed partial class RefusalLog : IDisposable
{
    private static readonly TimeSpan s_window = TimeSpan.FromMinutes(1);
    private readonly ConcurrentDictionary<string, Counter> _counters = new(StringComparer.Ordinal);
    private readonly ILogger _logger;
    private readonly ITimer _timer;

    public RefusalLog(ILoggerFactory loggers, TimeProvider time)
    {
        _logger = loggers.CreateLogger("Launcher.Server.Refusals");
        _timer = time.CreateTimer(_ => Flush(), null, s_window, s_window);
    }

    /// <summary>Records one refusal of <paramref name="what"/> (for example "Version query") for <paramref name="reason"/>.</summary>
    public void Refused(string what, string reason)
    {
        Counter counter = _counters.GetOrAdd(what + " refused: " + reason, _ => new Counter());
        if (Interlocked.Increment(ref counter.Count) == 1 && Interlocked.Exchange(ref counter.Announced, 1) == 0)
        {
            // The first of a window is written now; the rest wait for the minute's summary.
            Interlocked.Decrement(ref counter.Count);
            LogFirst(_logger, what + " refused: " + reason);
        }
    }

    /// <summary>Writes the counts of the minute that ended and starts a new one.</summary>
    public void Flush()
    {
        foreach ((string line, Counter counter) in _counters)
        {
            int count = Interlocked.Exchange(ref counter.Count, 0);
            if (count > 0)
            {
                LogMore(_logger, line, count);
            }
            else
            {
                // A quiet minute: the next refusal of this reason is written at once again.
                Interlocked.Exchange(ref counter.Announced, 0);
            }
        }
    }

    public void Dispose() => _timer.Dispose();

    private sealed class Counter
    {
        public int Count;
        public int Announced;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Line}")]
    private static partial void LogFirst(ILogger logger, string line);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Line} ({Count} more in the last minute)")]
    private static partial void LogMore(ILogger logger, string line, int count);
}
