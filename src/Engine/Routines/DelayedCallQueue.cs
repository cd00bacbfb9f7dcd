/*
 * Holds calls to component methods until scaled game time reaches their due time. Schedule
 * resolves the name by reflection up front, so a missing method is logged at once and nothing is
 * queued. RunDue first moves the due calls out of the shared list and only then invokes them, so a
 * called method can schedule or cancel without disturbing the scan.
 */
using System.Reflection;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Routines;

/// <summary>Parameterless component methods called by name once their delay has passed.</summary>
internal sealed class DelayedCallQueue(EngineRuntime runtime)
{
    /// <summary>
    /// Slack for rounding in accumulated time: a call due at 0.3 already runs at 0.2999995.
    /// </summary>
    private const double TimeEpsilon = 1e-6;
    private const BindingFlags MethodFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly List<DelayedCall> _calls = [];

    public void Schedule(Component component, string methodName, float delaySeconds)
    {
        runtime.EnsureMainThread("Scheduling a delayed call");
        MethodInfo? method = FindMethod(component.GetType(), methodName);
        if (method is null)
        {
            Log.Error($"{component}: no parameterless method '{methodName}' to call later.");
            return;
        }

        // A negative delay counts as zero. The stored frame makes RunDue wait for a later one, so
        // a zero delay set in frame 10 runs in frame 11 at the earliest.
        _calls.Add(new DelayedCall(component, method, runtime.Clock.TimeExact + Math.Max(0f, delaySeconds), runtime.Clock.FrameCount));
    }

    /// <summary>The scaled time the earliest waiting call is due at; none while none waits.</summary>
    public double? EarliestDueTime
    {
        get
        {
            double? earliest = null;
            foreach (DelayedCall call in _calls)
            {
                if (earliest is not double e || call.DueTime < e)
                {
                    earliest = call.DueTime;
                }
            }

            return earliest;
        }
    }

    /// <summary>
    /// A null name drops all the component's waiting calls.
    /// </summary>
    public void Cancel(Component component, string? methodName) =>
        _calls.RemoveAll(c => ReferenceEquals(c.Component, component) && (methodName is null || c.Method.Name == methodName));

    public void RunDue()
    {
        if (_calls.Count == 0)
        {
            return;
        }

        double now = runtime.Clock.TimeExact;
        int frame = runtime.Clock.FrameCount;
        // Due calls run in the order of their due time; calls scheduled by them wait for a later frame.
        List<DelayedCall>? due = null;
        for (int i = 0; i < _calls.Count; i++)
        {
            DelayedCall call = _calls[i];
            if (call.Component.IsDestroyed)
            {
                // Stepping back keeps the entry that slides into this slot from being skipped.
                _calls.RemoveAt(i--);
            }
            else if (frame > call.Frame && now + TimeEpsilon >= call.DueTime)
            {
                (due ??= []).Add(call);
                _calls.RemoveAt(i--);
            }
        }

        if (due is null)
        {
            return;
        }

        // The sort is not stable, so calls with equal due times have no guaranteed order.
        due.Sort(static (a, b) => a.DueTime.CompareTo(b.DueTime));
        foreach (DelayedCall call in due)
        {
            // An earlier call in this batch may have destroyed the component.
            if (call.Component.IsDestroyed)
            {
                continue;
            }

            try
            {
                call.Method.Invoke(call.Component, null);
            }
            catch (TargetInvocationException e)
            {
                // Invoke wraps what the method threw; logging the inner exception here lets the
                // remaining calls run.
                Log.Exception(e.InnerException ?? e, call.Component);
            }
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Reflection on a derived type omits private methods of its bases, so each level is
        // searched, most derived first.
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, MethodFlags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }

        return null;
    }

    private readonly record struct DelayedCall(Component Component, MethodInfo Method, double DueTime, int Frame);
}
