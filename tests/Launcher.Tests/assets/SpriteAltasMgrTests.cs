/*
 * Checks that SpriteAltasMgr answers a sprite atlas request from the bundle named after the atlas:
 * "coins" leads to "appres/altas/coins.spriteatlas". The sandbox field is set up before the
 * constructor body runs, so the host exists when the component is added, and one frame is stepped
 * before any test sends a request.
 */
using Engine.Bundles;
using Engine.Net;
using Engine.Platform;
using Engine.Scenes;
using Launcher.Tests;

namespace Launcher.Tests.assets;

[Collection(LauncherAnchors.Name)]
public sealed class SpriteAltasMgrTests : IDisposable
{
    private readonly BundleSandbox _box = new();

    public SpriteAltasMgrTests()
    {
        new SceneObject("atlases").AddComponent<SpriteAltasMgr>();
        _box.Host.Step();
    }

    public void Dispose() => _box.Dispose();

    [Fact]
    public void AtlasRequest_NoSuchAtlas_CallsBackOnceWithNone()
    {
        // Listed in the manifest but never written, so the load finds no atlas. The requester must
        // still be answered once, with null.
        _box.WriteManifest(_box.PackedRoot, ("appres/altas/coins.spriteatlas", []));
        var answers = new List<SpriteAtlas?>();

        Assert.True(SpriteAtlasRequests.Request("coins", answers.Add));

        Assert.Equal([null], answers);
        Assert.Equal(["appres/altas/coins.spriteatlas"], _box.PackedOpens());
        Assert.Contains("Altas coins", _box.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void AtlasRequest_AtlasInItsBundle_CallsBackOnceWithTheAtlas()
    {
        byte[] png = File.ReadAllBytes(Path.Combine(SampleContent.SourceDir, "AppRes/Altas/coins.png"));
        _box.WriteManifest(_box.PackedRoot, ("appres/altas/coins.spriteatlas", []));
        _box.WriteBundle(_box.PackedRoot, "appres/altas/coins.spriteatlas", w => w.AddSpriteAtlas("coins", png, [new SpriteRect("coin_green", 0, 0, 32, 32)]));
        var answers = new List<SpriteAtlas?>();

        SpriteAtlasRequests.Request("coins", answers.Add);

        // Fails on zero answers as well as on two, so it covers "once" before the atlas is
        // examined.
        SpriteAtlas atlas = Assert.Single(answers)!;
        Assert.True(atlas.TryGetSprite("coin_green", out SpriteRect rect));
        Assert.Equal(32, rect.Width);
    }
}
