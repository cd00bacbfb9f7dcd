using Engine.Platform;
using NativeHost;

namespace Launcher.App;

/// <summary>
/// A run without a window and without "--consent" waits at the consent dialog for ever, since nobody
/// can press it: after a few seconds of that, one line says so and how to answer it.
/// </summary>
internal sealed class ConsentWaitNotice(EngineRuntime runtime, DesktopSdkHost host)
{
    public const string Line = "Waiting for consent; --consent agree answers it.";

    /// <summary>Seconds of waiting before the line, so a dialog the host answers itself says nothing.</summary>
    public const double DelaySeconds = 3;

    private double? _waitingSince;
    private bool _done;

    /// <summary>Called once a frame on the main thread; writes the line once.</summary>
    public void Check()
    {
        if (_done)
        {
            return;
        }

        if (!host.ConsentAwaited)
        {
            // Answered (or never asked): nothing more to say.
            _done = _waitingSince is not null;
            return;
        }

        double now = runtime.Clock.UnscaledTimeExact;
        _waitingSince ??= now;
        if (now - _waitingSince >= DelaySeconds)
        {
            Log.Info(Line);
            _done = true;
        }
    }
}
