using Engine.Platform;
using Engine.Scenes;

namespace SampleGame;

/// <summary>
/// The game's entry component: the entry template "AppRes/Entry/entry.prefab" carries it, so it is
/// created when the launcher instantiates that template after loading this assembly.
/// </summary>
public sealed class GameMain : Component
{
    /// <summary>Set when the entry object has started; the host and tests read it.</summary>
    public static GameMain? Started { get; private set; }

    /// <summary>A text of the entry template, proving the template's field values reach the component.</summary>
    public string greeting = "";

    protected override void OnStart()
    {
        Started = this;
        Log.Info("Game entry started: " + greeting);
    }
}
