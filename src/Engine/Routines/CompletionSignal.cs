namespace Engine.Routines;

/// <summary>
/// Wakes the main thread when an operation it waits for completes on another thread: set by the
/// operation, reset and waited on by the frame. The wait blocks; it does not spin.
/// </summary>
internal sealed class CompletionSignal
{
    private readonly object _gate = new();
    private bool _set;

    public void Set()
    {
        lock (_gate)
        {
            _set = true;
            Monitor.PulseAll(_gate);
        }
    }

    public void Reset()
    {
        lock (_gate)
        {
            _set = false;
        }
    }

    /// <summary>True when the signal was set before the timeout.</summary>
    public bool Wait(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (!_set && timeout > TimeSpan.Zero)
            {
                Monitor.Wait(_gate, timeout);
            }

            return _set;
        }
    }
}
