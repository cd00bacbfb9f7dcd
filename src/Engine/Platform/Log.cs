namespace Engine.Platform;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives every log line; implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text, object? context);
}

/// <summary>
/// The engine log: information, warning and error lines with an optional context object.
/// Lines go to every attached sink (console, rolling file) and to the listeners of the code that
/// writes them (in-memory sinks of tests).
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static readonly AsyncLocal<ILogSink[]?> s_listeners = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    public static void Info(string text, object? context = null) => Write(LogLevel.Info, text, context);

    public static void Warning(string text, object? context = null) => Write(LogLevel.Warning, text, context);

    public static void Error(string text, object? context = null) => Write(LogLevel.Error, text, context);

    /// <summary>Writes an exception with its stack at error level.</summary>
    public static void Exception(Exception exception, object? context = null) =>
        Write(LogLevel.Error, exception.ToString(), context);

    public static void Write(LogLevel level, string text, object? context = null)
    {
        ILogSink[] sinks = Volatile.Read(ref s_sinks);
        foreach (ILogSink sink in sinks)
        {
            sink.Write(level, text, context);
        }

        if (s_listeners.Value is { } listeners)
        {
            foreach (ILogSink listener in listeners)
            {
                listener.Write(level, text, context);
            }
        }
    }

    /// <summary>
    /// Lets <paramref name="sink"/> hear the lines written by the calling code and by the work it starts
    /// (tasks, threads, timers), and no others, until the returned scope is disposed in the same flow:
    /// a test hears its own lines while others run beside it.
    /// </summary>
    public static IDisposable Listen(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        s_listeners.Value = [.. s_listeners.Value ?? [], sink];
        return new Listening(sink);
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_gate)
        {
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Replaces every sink (the host decides where lines go).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_gate)
        {
            s_sinks = [.. sinks];
        }
    }

    private sealed class Listening(ILogSink sink) : IDisposable
    {
        public void Dispose()
        {
            ILogSink[]? listeners = s_listeners.Value;
            if (listeners is not null && Array.IndexOf(listeners, sink) >= 0)
            {
                ILogSink[] rest = [.. listeners.Where(s => !ReferenceEquals(s, sink))];
                s_listeners.Value = rest.Length == 0 ? null : rest;
            }
        }
    }

    internal static string Format(LogLevel level, string text, object? context)
    {
        string tag = level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        return context is null ? $"{tag} {text}" : $"{tag} {text} (context: {context})";
    }
}

/// <summary>Writes lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogLevel level, string text, object? context)
    {
        string line = Log.Format(level, text, context);
        lock (_gate)
        {
            (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
        }
    }
}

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
                return _entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    public bool Contains(string text) => Entries.Any(e => e.Text == text);

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }
}

public readonly record struct LogEntry(LogLevel Level, string Text, object? Context);

/// <summary>Appends lines to a file, rolling it over to ".1" when it grows past a size.</summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private StreamWriter? _writer;
    private bool _failed;

    public RollingFileLogSink(string path, long maxBytes = 4 * 1024 * 1024)
    {
        _path = path;
        _maxBytes = maxBytes;
    }

    public void Write(LogLevel level, string text, object? context)
    {
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Log.Format(level, text, context)}";
        lock (_gate)
        {
            try
            {
                _writer ??= OpenWriter();
                _writer.WriteLine(line);
                _writer.Flush();
                if (_writer.BaseStream.Length > _maxBytes)
                {
                    _writer.Dispose();
                    _writer = null;
                    File.Move(_path, _path + ".1", overwrite: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full or read-only disk must not take the game down with the log. Disposing the
                // writer flushes what it holds, which fails the same way: that is let go too.
                try
                {
                    _writer?.Dispose();
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                }

                _writer = null;
                if (!_failed)
                {
                    _failed = true;
                    // Not through the log: this sink would hear it and fail again.
                    Console.Error.WriteLine(Log.Format(LogLevel.Error, $"The log file '{_path}' cannot be written ({e.Message}); lines go to the console only until it can.", null));
                }

                return;
            }

            _failed = false;
        }
    }

    // The folder is made here, not up front: a file in its place then fails like any other write.
    private StreamWriter OpenWriter()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        return new(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
