namespace Engine.Platform;

/// <summary>Receives every log line; implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text, object? context);
}
