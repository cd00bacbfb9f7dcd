/*
 * A component that turns its lifecycle calls into text entries of the form "tag:event", so tests
 * can compare the order of calls as a list. The entries live in a ProbeJournal kept among the
 * services of the current EngineRuntime, so probes of one engine share a list and an engine must
 * exist before Journal is read.
 */
using System.Diagnostics.CodeAnalysis;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>Records every lifecycle call, in order, into the journal of the current engine.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Scenes set these fields by name, which is what the scene tests exercise.")]
public sealed class Probe : Component
{
    public static List<string> Journal => EngineRuntime.Current.Services.GetOrAdd(() => new ProbeJournal()).Entries;

    /// <summary>
    /// Read at each call: a probe made in code logs ":created", because OnCreated runs before the
    /// caller can set this.
    /// </summary>
    public string Tag = "";
    public Probe? Other;
    public SceneObject? Target;
    public bool ThrowOnUpdate;
    public int Updates;

    public bool OtherWasCreatedAtStart { get; private set; }

    public bool Created { get; private set; }

    protected override void OnCreated()
    {
        Created = true;
        Journal.Add($"{Tag}:created");
    }

    protected override void OnStart()
    {
        OtherWasCreatedAtStart = Other?.Created ?? false;
        Journal.Add($"{Tag}:start");
    }

    protected override void OnUpdate()
    {
        // Counted and logged before the throw, so a failing update still shows in both.
        Updates++;
        Journal.Add($"{Tag}:update");
        if (ThrowOnUpdate)
        {
            throw new InvalidOperationException("probe failure");
        }
    }

    protected override void OnApplicationQuit() => Journal.Add($"{Tag}:quit");

    protected override void OnDestroyed() => Journal.Add($"{Tag}:destroyed");

    public void Ping() => Journal.Add($"{Tag}:ping");
}

/// <summary>The probes' journal of one engine.</summary>
public sealed class ProbeJournal
{
    public List<string> Entries { get; } = [];
}
