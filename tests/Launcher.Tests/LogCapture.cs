using Engine.Platform;

namespace Launcher.Tests;

/// <summary>Switches the launcher's log on and records every engine log line until disposed.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _savedSwitch = Debug.EnableLog;

    public LogCapture()
    {
        Debug.EnableLog = true;
        Log.AddSink(Sink);
    }

    public MemoryLogSink Sink { get; } = new();

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        Debug.EnableLog = _savedSwitch;
    }
}
