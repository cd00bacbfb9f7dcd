namespace Engine.Platform;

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
