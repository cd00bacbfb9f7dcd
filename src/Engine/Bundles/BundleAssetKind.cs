namespace Engine.Bundles;

/// <summary>What an asset inside a bundle holds; the values are stored in bundle files.</summary>
public enum BundleAssetKind : byte
{
    /// <summary>A file's bytes unchanged (text assets, hot code images, data files).</summary>
    Raw = 1,

    /// <summary>A stored scene object as template JSON.</summary>
    ObjectTemplate = 2,

    /// <summary>An image with named sprite rectangles.</summary>
    SpriteAtlas = 3,

    /// <summary>A scene as scene JSON.</summary>
    Scene = 4,

    /// <summary>The dependency manifest of a build (bundle name to direct dependencies).</summary>
    Manifest = 5,
}
