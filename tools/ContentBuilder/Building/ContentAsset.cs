namespace ContentBuilder.Building;

/// <summary>What an asset becomes inside its bundle, chosen by its file extension.</summary>
public enum ContentAssetKind
{
    Raw,
    ObjectTemplate,
    SpriteAtlas,
    Scene,
}

/// <summary>One asset of the content folder: its path there ("/" separated, case kept) and its source file.</summary>
public sealed record ContentAsset(string Path, string SourceFile, ContentAssetKind Kind)
{
    /// <summary>Its bundle's name: the path lower-cased, extension kept.</summary>
    public string BundleName { get; } = Path.ToLowerInvariant();

    /// <summary>The asset's name inside the bundle: the file name before its last ".".</summary>
    public string AssetName
    {
        get
        {
            string file = Path[(Path.LastIndexOf('/') + 1)..];
            int dot = file.LastIndexOf('.');
            return dot < 0 ? file : file[..dot];
        }
    }

    public static ContentAssetKind KindOf(string path) => System.IO.Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".prefab" => ContentAssetKind.ObjectTemplate,
        ".spriteatlas" => ContentAssetKind.SpriteAtlas,
        ".scene" or ".unity" => ContentAssetKind.Scene,
        _ => ContentAssetKind.Raw,
    };
}
