using AssetBundleFramework;
using Engine.Platform;
using Engine.Storage;

namespace SampleGame;

public sealed partial class GameMain
{
    /// <summary>Logs out: the next launch skips the resource stages and the login panel shows again.</summary>
    public void Logout()
    {
        Report("game_logout", "stage", Stage.ToString());
        KeyValueStore.Current.SetString(ExitLoginKey, "1");
        Log.Info("Game: logout, back to the launch scene");
        LevelLoadMgr.LoadLevelSync(LaunchScene);
    }
}
