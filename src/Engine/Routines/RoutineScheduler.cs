using System.Collections;
using System.Diagnostics;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Routines;

/// <summary>
/// Resumes frame routines once a frame. A routine may yield null (next frame), a
/// <see cref="WaitForSeconds"/>, an <see cref="IAsyncOperation"/>, a nested routine body or a
/// <see cref="Routine"/>; any other value waits one frame. Routines whose awaited operation
/// completes later in the same frame are resumed again while the frame's budget lasts, so a chain
/// of short requests is held to the link's pace, not to one request per frame.
/// </summary>
internal sealed class RoutineScheduler(EngineRuntime runtime)
{
    /// <summary>Rounding slack when comparing accumulated frame time against a deadline.</summary>
    private const double TimeEpsilon = 1e-6;

    /// <summary>Share of the frame interval that routines may spend waiting for completions; the rest is for the later steps and drawing.</summary>
    internal const double FrameBudgetShare = 0.75;

    private readonly List<Routine> _routines = [];

    // Set by operations that complete while the frame waits for them; no spinning.
    private readonly CompletionSignal _completed = new();

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        runtime.EnsureMainThread("Starting a routine");
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed)
        {
            Log.Warning($"A routine was not started on {owner}: its object was destroyed.");
            routine.Finish();
            return routine;
        }

        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>The scaled time the earliest routine waiting a number of seconds resumes at; none while none does.</summary>
    public double? EarliestWaitUntilTime
    {
        get
        {
            double? earliest = null;
            foreach (Routine r in _routines)
            {
                if (!r.IsFinished && r.Wait == Routine.WaitKind.Seconds && (earliest is not double e || r.WaitUntilTime < e))
                {
                    earliest = r.WaitUntilTime;
                }
            }

            return earliest;
        }
    }

    public void StopAll(Component owner)
    {
        foreach (Routine r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Finish();
            }
        }
    }

    public void ResumeDue()
    {
        int frame = runtime.Clock.FrameCount;
        double now = runtime.Clock.TimeExact;
        // Routines started during this step run their first step at once and wait at least a frame.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsFinished)
            {
                continue;
            }

            if (r.Owner.IsDestroyed)
            {
                r.Finish();
                continue;
            }

            if (IsDue(r, frame, now))
            {
                Step(r);
            }
        }

        ResumeCompletedWithinBudget();
        _routines.RemoveAll(static r => r.IsFinished);
    }

    /// <summary>
    /// Resumes routines whose operation has completed, again and again, and sleeps on the completion
    /// signal while some wait for an operation that can wake the frame, until the budget is spent.
    /// The budget leaves room for the rest of the frame as recent frames took it (drawing, mostly),
    /// so that a frame that waited still ends on its step.
    /// </summary>
    private void ResumeCompletedWithinBudget()
    {
        int rate = runtime.Application.TargetFrameRate;
        double interval = 1.0 / (rate > 0 ? rate : 60);
        long start = runtime.Clock.FrameStartTimestamp;
        long deadline = Math.Min(
            start + (long)(interval * FrameBudgetShare * Stopwatch.Frequency),
            start + (long)(interval * Stopwatch.Frequency) - runtime.FrameTailTicks - (Stopwatch.Frequency / 1000));
        while (Stopwatch.GetTimestamp() < deadline)
        {
            _completed.Reset();
            bool resumed = false;
            bool waiting = false;
            // Routines started by those resumed here join the next pass.
            int count = _routines.Count;
            for (int i = 0; i < count; i++)
            {
                Routine r = _routines[i];
                if (r.IsFinished || r.Wait != Routine.WaitKind.Operation || r.Owner.IsDestroyed)
                {
                    continue;
                }

                IAsyncOperation operation = r.WaitOperation!;
                // Ask for the signal before looking, so a completion in between is not missed.
                if (operation is ISignalingOperation signaling)
                {
                    signaling.SignalOnCompletion(_completed);
                }

                if (operation.IsDone)
                {
                    Step(r);
                    resumed = true;
                }
                else if (operation is ISignalingOperation)
                {
                    waiting = true;
                }
            }

            if (resumed)
            {
                continue;
            }

            long remaining = deadline - Stopwatch.GetTimestamp();
            if (!waiting || remaining <= 0 || !_completed.Wait(TimeSpan.FromTicks(remaining * TimeSpan.TicksPerSecond / Stopwatch.Frequency)))
            {
                return;
            }
        }
    }

    private static bool IsDue(Routine r, int frame, double now)
    {
        if (frame <= r.WaitFrame)
        {
            return false;
        }

        return r.Wait switch
        {
            Routine.WaitKind.Seconds => now + TimeEpsilon >= r.WaitUntilTime,
            Routine.WaitKind.Operation => r.WaitOperation!.IsDone,
            Routine.WaitKind.Routine => r.WaitRoutine!.IsFinished,
            _ => true,
        };
    }

    /// <summary>Runs the routine until its next wait.</summary>
    private void Step(Routine r)
    {
        while (!r.IsFinished)
        {
            IEnumerator top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, r.Owner);
                r.Finish();
                return;
            }

            if (r.IsFinished)
            {
                return;
            }

            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.Finish();
                    return;
                }

                // The parent continues in this same step, as if the nested body were inline.
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }

            SetWait(r, top.Current);
            return;
        }
    }

    private void SetWait(Routine r, object? yielded)
    {
        r.WaitFrame = runtime.Clock.FrameCount;
        r.WaitOperation = null;
        r.WaitRoutine = null;
        switch (yielded)
        {
            case WaitForSeconds wait:
                r.Wait = Routine.WaitKind.Seconds;
                r.WaitUntilTime = runtime.Clock.TimeExact + wait.Seconds;
                break;
            case IAsyncOperation operation:
                r.Wait = Routine.WaitKind.Operation;
                r.WaitOperation = operation;
                break;
            case Routine other:
                r.Wait = Routine.WaitKind.Routine;
                r.WaitRoutine = other;
                break;
            default:
                r.Wait = Routine.WaitKind.NextFrame;
                break;
        }
    }
}
