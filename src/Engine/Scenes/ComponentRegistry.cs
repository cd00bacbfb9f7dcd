using System.Collections.Concurrent;
using System.Reflection;
using Engine.Platform;

namespace Engine.Scenes;

/// <summary>
/// Every live component in creation order, with the journal of those not yet started. Changes made
/// while a step runs take effect from the next frame on.
/// </summary>
internal sealed class ComponentRegistry
{
    private static readonly ConcurrentDictionary<Type, bool> s_overridesUpdate = new();

    private readonly List<Component> _live = [];
    private readonly List<Component> _updating = [];
    private readonly List<Component> _pendingStart = [];
    private int _destroyedSinceCompact;

    public int LiveCount => _live.Count;

    public void Created(Component component)
    {
        if (component.CreatedNotified)
        {
            return;
        }

        component.CreatedNotified = true;
        _live.Add(component);
        if (OverridesUpdate(component.GetType()))
        {
            _updating.Add(component);
        }

        _pendingStart.Add(component);
        Guard(component, static c => c.NotifyCreated());
    }

    public void Destroyed(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.IsDestroyed = true;
        _destroyedSinceCompact++;
        EngineRuntime.Current.Routines.StopAll(component);
        if (component.CreatedNotified)
        {
            Guard(component, static c => c.NotifyDestroyed());
        }
    }

    /// <summary>Whether a component waits for its start and would get it now (its object is active).</summary>
    public bool HasStartable
    {
        get
        {
            for (int i = 0; i < _pendingStart.Count; i++)
            {
                Component c = _pendingStart[i];
                if (!c.IsDestroyed && c.Owner.ActiveInHierarchy)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Starts components created before this step whose objects are active.</summary>
    public void StartPending()
    {
        int count = _pendingStart.Count;
        if (count == 0)
        {
            return;
        }

        // Components created by a start hook wait for the next frame, so only the first `count` run now.
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            Component c = _pendingStart[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (!c.Owner.ActiveInHierarchy)
            {
                _pendingStart[kept++] = c;
                continue;
            }

            c.Started = true;
            Guard(c, static x => x.NotifyStart());
        }

        _pendingStart.RemoveRange(kept, count - kept);
    }

    public void UpdateAll()
    {
        int count = _updating.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _updating[i];
            if (!c.Started || c.IsDestroyed || !c.Owner.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                c.NotifyUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e, c);
            }
        }
    }

    public void NotifyQuit()
    {
        foreach (Component c in _live.ToArray())
        {
            if (!c.IsDestroyed)
            {
                Guard(c, static x => x.NotifyQuit());
            }
        }
    }

    /// <summary>Drops destroyed components from the lists, at a fixed point of the frame.</summary>
    public void Compact()
    {
        if (_destroyedSinceCompact == 0)
        {
            return;
        }

        _destroyedSinceCompact = 0;
        _live.RemoveAll(static c => c.IsDestroyed);
        _updating.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    private static void Guard(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            Log.Exception(e, component);
        }
    }

    private static bool OverridesUpdate(Type type) =>
        s_overridesUpdate.GetOrAdd(type, static t =>
            t.GetMethod("OnUpdate", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component));
}
