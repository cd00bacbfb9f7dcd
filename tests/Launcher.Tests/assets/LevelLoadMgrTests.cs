/*
 * Checks that both level loads of LevelLoadMgr replace what is loaded: old objects go and those of
 * the new scene appear. The synchronous load is complete when it returns, while the test steps the
 * host until the asynchronous handle reports done.
 */
using AssetBundleFramework;
using Engine.Scenes;
using Launcher.Tests;

namespace Launcher.Tests.assets;

[Collection(LauncherAnchors.Name)]
public sealed class LevelLoadMgrTests : IDisposable
{
    private readonly BundleSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void LoadLevelSync_And_LoadLevelAsync_ReplaceTheLoadedScene()
    {
        Scenes.Register("GameEmpty", """{ "name": "GameEmpty", "objects": [ { "name": "EmptyRoot" } ] }""");
        Scenes.Register("Other", """{ "name": "Other", "objects": [ { "name": "OtherRoot" } ] }""");
        // Belongs to neither registered scene, so its destruction shows that a load also clears
        // objects made by code.
        var old = new SceneObject("old");

        LevelLoadMgr.LoadLevelSync("GameEmpty");

        Assert.True(old.IsDestroyed);
        Assert.NotNull(SceneObject.Find("EmptyRoot"));

        SceneLoadOperation handle = LevelLoadMgr.LoadLevelAsync("Other");
        Assert.True(_box.Host.StepUntilReal(() => handle.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Null(handle.Error);
        Assert.Equal(1f, handle.Progress);
        Assert.Equal("Other", Scenes.ActiveSceneName);
        Assert.Null(SceneObject.Find("EmptyRoot"));
        Assert.NotNull(SceneObject.Find("OtherRoot"));
    }
}
