using System.Collections;
using Engine.Scenes;

namespace Engine.Routines;

/// <summary>A running frame routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        Operation,
        Routine,
    }

    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine ran to its end, threw, was stopped or lost its object.</summary>
    public bool IsFinished { get; private set; }

    internal WaitKind Wait { get; set; }

    internal int WaitFrame { get; set; }

    internal double WaitUntilTime { get; set; }

    internal IAsyncOperation? WaitOperation { get; set; }

    internal Routine? WaitRoutine { get; set; }

    internal Stack<IEnumerator> Stack => _stack;

    public void Stop() => Finish();

    internal void Finish()
    {
        IsFinished = true;
        _stack.Clear();
        WaitOperation = null;
        WaitRoutine = null;
    }
}
