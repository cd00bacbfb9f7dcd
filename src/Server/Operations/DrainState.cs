namespace Launcher.Server.Operations;

/// <summary>Whether the server is shutting down; from then on /readyz answers 503 so balancers stop sending.</summary>
public sealed class DrainState
{
    private int _draining;

    public bool IsDraining => Volatile.Read(ref _draining) == 1;

    /// <summary>True for the call that began the drain.</summary>
    internal bool Begin() => Interlocked.Exchange(ref _draining, 1) == 0;
}
