using System.IO.Pipelines;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Launcher.App;

/// <summary>
/// The runtime's async task builders mark the step that suspends an await to be compiled fully
/// optimised on first use, once for each kind of awaiter, and precompiled (ReadyToRun) code never
/// covers such methods: a start that awaits in a dozen ways would wait for the JIT a dozen times,
/// about a millisecond each, on its busiest paths (the embedded server's start and first requests,
/// the native host's and the launcher's requests). The kinds a start uses are compiled ahead, on the
/// thread pool, while the App starts.
/// </summary>
internal static class AsyncAwaitWarmup
{
    // Void tasks are built on an internal result type, found by name.
    private static readonly Type? s_void = typeof(Task).Assembly.GetType("System.Threading.Tasks.VoidTaskResult");

    // Reference types share one compiled form, so object stands for every class. A pair the runtime
    // no longer has just adds nothing.
    private static readonly (Type? Result, Type Awaiter)[] s_awaits =
    [
        (s_void, typeof(TaskAwaiter)),
        (s_void, typeof(TaskAwaiter<object>)),
        (s_void, typeof(ValueTaskAwaiter)),
        (s_void, typeof(ValueTaskAwaiter<object>)),
        (s_void, typeof(ValueTaskAwaiter<ReadResult>)),
        (s_void, typeof(ConfiguredTaskAwaitable.ConfiguredTaskAwaiter)),
        (s_void, typeof(ConfiguredTaskAwaitable<object>.ConfiguredTaskAwaiter)),
        (s_void, typeof(ConfiguredTaskAwaitable<bool>.ConfiguredTaskAwaiter)),
        (s_void, typeof(ConfiguredValueTaskAwaitable.ConfiguredValueTaskAwaiter)),
        (s_void, typeof(ConfiguredValueTaskAwaitable<object>.ConfiguredValueTaskAwaiter)),
        (s_void, typeof(ConfiguredValueTaskAwaitable<bool>.ConfiguredValueTaskAwaiter)),
        (s_void, typeof(ConfiguredValueTaskAwaitable<int>.ConfiguredValueTaskAwaiter)),
        (typeof(object), typeof(TaskAwaiter<object>)),
        (typeof(object), typeof(ValueTaskAwaiter<object>)),
        (typeof(object), typeof(ConfiguredTaskAwaitable<object>.ConfiguredTaskAwaiter)),
        (typeof(object), typeof(ConfiguredValueTaskAwaitable.ConfiguredValueTaskAwaiter)),
        (typeof(object), typeof(ConfiguredValueTaskAwaitable<object>.ConfiguredValueTaskAwaiter)),
        (typeof(object), typeof(ConfiguredValueTaskAwaitable<int>.ConfiguredValueTaskAwaiter)),
        (typeof(bool), typeof(ConfiguredTaskAwaitable<object>.ConfiguredTaskAwaiter)),
    ];

    /// <summary>The awaits compiled ahead.</summary>
    public static int Count => s_awaits.Length;

    /// <summary>Compiles them; returns how many it could.</summary>
    public static int CompileAhead()
    {
        int compiled = 0;
        foreach ((Type? result, Type awaiter) in s_awaits)
        {
            if (result is not null && SuspendingStep(result) is { } step && Prepare(step, awaiter))
            {
                compiled++;
            }
        }

        return compiled;
    }

    // The builder's own step: a static generic method over the awaiter alone, taking the boxed state machine.
    private static MethodInfo? SuspendingStep(Type result)
    {
        foreach (MethodInfo method in typeof(AsyncTaskMethodBuilder<>).MakeGenericType(result).GetMethods(BindingFlags.NonPublic | BindingFlags.Static))
        {
            if (method.Name == "AwaitUnsafeOnCompleted" && method.IsGenericMethodDefinition && method.GetGenericArguments().Length == 1)
            {
                return method;
            }
        }

        return null;
    }

    // One that cannot be compiled ahead is compiled at its first use, as it would be without this.
    private static bool Prepare(MethodInfo step, Type awaiter)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(step.MakeGenericMethod(awaiter).MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            return false;
        }
    }
}
