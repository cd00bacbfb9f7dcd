using Engine.Scenes;

namespace AssetBundleFramework;

/// <summary>Scene loading by name for the game code; each load replaces the loaded scene.</summary>
public class LevelLoadMgr
{
    public static void LoadLevelSync(string scene) => Scenes.Load(scene);

    /// <summary>Starts a background load and returns its handle (progress, done).</summary>
    public static SceneLoadOperation LoadLevelAsync(string scene) => Scenes.LoadAsync(scene);
}
