using System.Collections;
using Engine.Platform;
using Engine.Routines;

namespace Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks: created (when added or when its
/// scene is loaded), start (once, before the first update), update (each frame while active),
/// application quit and destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public bool IsDestroyed { get; internal set; }

    internal bool Started { get; set; }

    internal bool CreatedNotified { get; set; }

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void NotifyCreated() => OnCreated();

    internal void NotifyStart() => OnStart();

    internal void NotifyUpdate() => OnUpdate();

    internal void NotifyQuit() => OnApplicationQuit();

    internal void NotifyDestroyed() => OnDestroyed();

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Starts a frame routine on this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return EngineRuntime.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        routine.Stop();
    }

    public void StopAllRoutines() => EngineRuntime.Current.Routines.StopAll(this);

    /// <summary>Calls the parameterless method of that name on this component after a delay in scaled seconds.</summary>
    public void CallLater(string methodName, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        EngineRuntime.Current.DelayedCalls.Schedule(this, methodName, delaySeconds);
    }

    /// <summary>Removes the pending delayed calls of that method name (all when none).</summary>
    public void CancelCallLater(string? methodName = null) => EngineRuntime.Current.DelayedCalls.Cancel(this, methodName);

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
