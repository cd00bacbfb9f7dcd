/*
 * Collects lines in one list that also serves as the lock; the queries filter a snapshot from
 * Entries.
 */
namespace Engine.Platform;

/// <summary>Keeps lines in memory so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public void Write(LogLevel level, string text, object? context)
    {
        lock (_entries)
        {
            _entries.Add(new LogEntry(level, text, context));
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // Copied under the lock, so callers can enumerate it while other threads write or
                // clear.
                return _entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    /// <summary>
    /// Compares the whole text, case-sensitively: "disk" does not match a line "disk full".
    /// </summary>
    public bool Contains(string text) => Entries.Any(e => e.Text == text);

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }
}
