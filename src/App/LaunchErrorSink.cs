using Engine.Platform;

namespace Launcher.App;

/// <summary>Hands every error line of the engine log to the launch's outcome: in a stage that has not finished, the first one is what stopped it.</summary>
internal sealed class LaunchErrorSink : ILogSink
{
    public void Write(LogLevel level, string text, object? context)
    {
        if (level == LogLevel.Error)
        {
            LaunchOutcome.Current.NoteError(text);
        }
    }
}
