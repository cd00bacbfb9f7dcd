using Engine.Platform;

namespace Launcher.App;

/// <summary>
/// Marks the startup trace's last stage on the game's first line: the game's code is loaded from a
/// bundle and knows nothing of the trace.
/// </summary>
internal sealed class EntryStartedMark : ILogSink
{
    public const string EntryLine = "Game entry started";

    public void Write(LogLevel level, string text, object? context)
    {
        if (text.StartsWith(EntryLine, StringComparison.Ordinal))
        {
            StartupTrace.Mark(StartupStage.EntryStarted);
        }
    }
}
