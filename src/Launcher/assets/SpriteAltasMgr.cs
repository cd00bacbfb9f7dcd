using AssetBundleFramework;
using Engine.Bundles;
using Engine.Scenes;

/// <summary>Answers the engine's sprite-atlas requests by loading the atlas of the tag from its bundle.</summary>
public class SpriteAltasMgr : Component
{
    protected override void OnStart() => SpriteAtlasRequests.AtlasRequested += OnAtlasRequested;

    private void OnAtlasRequested(string tag, Action<SpriteAtlas?> action)
    {
        Debug.Log("Altas " + tag);
        SpriteAtlas? atlas = SimpleLoader.Load<SpriteAtlas>("AppRes/Altas/" + tag + ".spriteatlas");
        action(atlas);
    }
}
