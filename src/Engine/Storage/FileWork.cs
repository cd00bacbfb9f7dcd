using Engine.Routines;

namespace Engine.Storage;

/// <summary>
/// File work run on the thread pool for a frame routine: a write that waits on the device (a sync)
/// would otherwise hold up the frame that runs it. Yield it from a routine to continue once the
/// work has finished; the frames go on drawing meanwhile. A failure is kept, never thrown.
/// </summary>
public sealed class FileWork : ISignalingOperation
{
    private CompletionSignal? _completionSignal;
    private int _done;
    private Exception? _failure;

    private FileWork()
    {
    }

    public bool IsDone => Volatile.Read(ref _done) == 1;

    /// <summary>What the work threw, once it is done; none when it succeeded.</summary>
    public Exception? Failure => IsDone ? _failure : null;

    /// <summary>Starts <paramref name="work"/> on the thread pool.</summary>
    public static FileWork Start(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var operation = new FileWork();
        _ = Task.Run(() => operation.Run(work), CancellationToken.None);
        return operation;
    }

    void ISignalingOperation.SignalOnCompletion(CompletionSignal signal)
    {
        // Full fences on both sides: either the worker sees the signal or the caller sees IsDone.
        Interlocked.Exchange(ref _completionSignal, signal);
        if (IsDone)
        {
            signal.Set();
        }
    }

    private void Run(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            _failure = e;
        }

        Interlocked.Exchange(ref _done, 1);
        Volatile.Read(ref _completionSignal)?.Set();
    }
}
