namespace Engine.Platform;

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
