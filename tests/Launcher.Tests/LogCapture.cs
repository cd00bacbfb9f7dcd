using Engine.Platform;

namespace Launcher.Tests;

/// <summary>Switches the launcher's log on and records every engine log line until disposed.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _savedSwitch = Debug.EnableLog;
    private readonly IDisposable _listening;

    public LogCapture()
    {
        LauncherAnchors.Require();
        Debug.EnableLog = true;
        _listening = Log.Listen(Sink);
    }

    public MemoryLogSink Sink { get; } = new();

    public void Dispose()
    {
        _listening.Dispose();
        Debug.EnableLog = _savedSwitch;
    }
}
