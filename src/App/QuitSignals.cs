using System.Runtime.InteropServices;
using Engine.Platform;

namespace Launcher.App;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) quit the App as closing its window does: the frame in progress
/// ends, the quit hooks run, the services stop. A second signal ends the process at once, for an
/// App that does not get that far.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private EngineRuntime? _runtime;
    private string? _received;
    private int _count;

    public QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>The first signal received ("SIGTERM", "SIGINT"), or none.</summary>
    public string? Received => Volatile.Read(ref _received);

    /// <summary>From now on a signal asks this runtime to quit; one that came before asks at once.</summary>
    public void Attach(EngineRuntime? runtime)
    {
        Volatile.Write(ref _runtime, runtime);
        if (Received is not null)
        {
            runtime?.RequestQuit();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _count) > 1)
        {
            // The default action: the process ends now.
            context.Cancel = false;
            return;
        }

        context.Cancel = true;
        Volatile.Write(ref _received, context.Signal.ToString());
        Volatile.Read(ref _runtime)?.RequestQuit();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }
    }
}
