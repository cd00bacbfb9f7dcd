using System.Collections.Concurrent;
using System.Reflection;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Bridge;

/// <summary>
/// The messages from the native side to one runtime's scene objects: sent from any thread, delivered
/// in order on the main thread at the start of the next frame to the public method of that name on
/// every component of the active object of that name.
/// </summary>
public sealed class NativeMessageInbox
{
    // Which method a message name reaches depends only on the component's type: one cache for the process.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private readonly ConcurrentQueue<NativeMessage> _queue = new();
    private readonly Action? _arrived;

    internal NativeMessageInbox(Action? arrived = null)
    {
        _arrived = arrived;
    }

    public int PendingCount => _queue.Count;

    /// <summary>Queues a message; safe from any thread.</summary>
    public void Send(string objectName, string methodName, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        _queue.Enqueue(new NativeMessage(objectName, methodName, text ?? ""));
        _arrived?.Invoke();
    }

    internal void Deliver(EngineRuntime runtime)
    {
        // Only what was queued before this frame began; messages sent by handlers wait for the next one.
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out NativeMessage message); i++)
        {
            Dispatch(runtime, message);
        }
    }

    internal void Clear() => _queue.Clear();

    private static void Dispatch(EngineRuntime runtime, NativeMessage message)
    {
        SceneObject? target = runtime.SceneGraph.FindActive(message.ObjectName);
        if (target is null)
        {
            Log.Warning($"Native message {message.MethodName} for '{message.ObjectName}' dropped: no active object of that name.");
            return;
        }

        bool delivered = false;
        foreach (Component component in target.Components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            MethodInfo? method = s_methods.GetOrAdd((component.GetType(), message.MethodName), static key => FindMethod(key.Item1, key.Item2));
            if (method is null)
            {
                continue;
            }

            delivered = true;
            object?[]? args = method.GetParameters().Length == 0 ? null : [message.Text];
            try
            {
                method.Invoke(component, args);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, component);
            }
        }

        if (!delivered)
        {
            Log.Warning($"Native message {message.MethodName} for '{message.ObjectName}' dropped: no component has that method.");
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name)
            {
                continue;
            }

            ParameterInfo[] p = m.GetParameters();
            if (p.Length == 0 || (p.Length == 1 && p[0].ParameterType == typeof(string)))
            {
                return m;
            }
        }

        return null;
    }

    private readonly record struct NativeMessage(string ObjectName, string MethodName, string Text);
}
