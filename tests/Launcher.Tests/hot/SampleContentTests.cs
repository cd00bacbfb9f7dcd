/*
 * Runs the launcher against the prepared sample content, from opening bundles to a started game
 * component. SampleContent.Open supplies the sandbox, and HotDllMgr.InitAot must load the game
 * assembly before a template that uses its types can be instantiated. Loaded assemblies are found
 * through HotRuntime and examined by reflection. The remaining tests cover the load helpers, the
 * deferred callback of VersionMgr and the agreement between the bundle and packed-file routes.
 */
using System.Reflection;
using AssetBundleFramework;
using Engine.Bundles;
using Engine.Hot;
using Engine.Platform;
using Engine.Scenes;
using Launcher.Tests;
using Launcher.Tests.assets;
using TarnelGame.Hot;

namespace Launcher.Tests.hot;

/// <summary>The sample content as the content builder made it: the launcher's path from bundles to the game's entry object.</summary>
[Collection(LauncherAnchors.Name)]
public sealed class SampleContentTests : IDisposable
{
    private readonly BundleSandbox _box = SampleContent.Open();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void InitAot_SampleBundles_LoadTheGameFromBytesAndItsEntryComponentIsFoundBySimpleName()
    {
        HotDllMgr.InitAot();

        Assembly game = HotRuntime.FindLoaded("Assembly-CSharp")!;
        Assert.NotNull(game);
        // An assembly loaded from a byte array has an empty Location, so this shows the image did
        // not come from a file on disk.
        Assert.Equal("", game.Location);
        Assert.All(
            _box.Log.Lines(LogLevel.Info).Where(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)),
            l => Assert.EndsWith("ret:OK", l, StringComparison.Ordinal));
        // The lookup takes the bare type name, case-sensitively: the name with its namespace and
        // the lower-case form both miss.
        Assert.True(GameEntry.CheckIfClassExistsInAssembly("GameMain"));
        Assert.False(GameEntry.CheckIfClassExistsInAssembly("SampleGame.GameMain"));
        Assert.False(GameEntry.CheckIfClassExistsInAssembly("gamemain"));
    }

    [Fact]
    public void InstantiateGameObject_SampleEntryTemplate_CreatesTheHotComponentWhichStarts()
    {
        HotDllMgr.InitAot();
        var controller = new SceneObject("GameEntry");

        SceneObject? entry = SimpleLoader.InstantiateGameObject("AppRes/Entry/entry", controller, ".prefab");
        // One frame lets the new component start, which writes the greeting checked below.
        _box.Host.Step();

        Assert.NotNull(entry);
        Assert.Same(controller, entry.Parent);
        Component component = Assert.Single(entry.Components);
        Assert.Equal("SampleGame.GameMain", component.GetType().FullName);
        // The component must come from the assembly that InitAot loaded, not from another one
        // holding a type of the same name.
        Assert.Same(HotRuntime.FindLoaded("Assembly-CSharp"), component.GetType().Assembly);
        Assert.Equal("Grove Tally", component.GetType().GetField("greeting")!.GetValue(component));
        Assert.Contains("Game entry started: Grove Tally", _box.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void SampleContent_AtlasTextAndScene_AreServedByTheLoadHelpers()
    {
        // The atlas manager is in place and has had a frame to start before the request, which is
        // answered through the callback.
        new SceneObject("atlases").AddComponent<SpriteAltasMgr>();
        _box.Host.Step();
        SpriteAtlas? atlas = null;

        SpriteAtlasRequests.Request("coins", a => atlas = a);
        string? text = SimpleLoader.LoadText("AppRes/Text/notice.txt");
        SceneAsset? scene = SimpleLoader.Load<SceneAsset>("AppRes/Scenes/GameEmpty.scene");

        Assert.NotNull(atlas);
        Assert.Equal(["coin_green", "coin_orange"], atlas.Sprites.Select(s => s.Name).Order());
        Assert.StartsWith("Welcome to Grove Tally.", text, StringComparison.Ordinal);
        Assert.Equal("GameEmpty", scene?.Name);
        // The scene is registered under its name first, so that LoadLevelSync can find it by that
        // name.
        Scenes.Register(scene!.Name, scene.Json);
        LevelLoadMgr.LoadLevelSync("GameEmpty");
        Assert.Equal("GameEmpty", Scenes.ActiveSceneName);
    }

    [Fact]
    public void LoadAllAsset_SampleContent_LoadsTheHotCodeAndCallsBackOnTheNextFrame()
    {
        var manager = new VersionMgr();
        int calls = 0;

        manager.LoadAllAsset(() => calls++);

        // The hot code is loaded before LoadAllAsset returns, but the callback waits for the next
        // step, so callers must not expect it inside the call.
        Assert.Equal(0, calls);
        Assert.NotNull(HotRuntime.FindLoaded("Assembly-CSharp"));
        _box.Host.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void StartDownLoad_SamplePackedFiles_GatherTheSameImagesAsTheBundles()
    {
        int done = 0;
        BundleSandbox.HostController();
        HotDllMgr.StartDownLoad(() => done++);
        Assert.True(_box.Host.StepUntilReal(() => done > 0, TimeSpan.FromSeconds(20)));
        // Takes the images of the packed-file route now, because InitAot gathers the same names
        // again and the store would then answer with the bundle images.
        var fromFiles = HotDllMgr.AOTMetaAssemblyNames.Concat(HotDllMgr.hotPath).ToDictionary(n => n, HotDllMgr.GetAssetData);

        HotDllMgr.InitAot();

        foreach ((string name, byte[] image) in fromFiles)
        {
            Assert.Equal(image, HotDllMgr.GetAssetData(name));
        }
    }
}
