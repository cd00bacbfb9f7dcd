namespace AssetBundleFramework;

/// <summary>A version file in memory: entries by exact file name, in the order they were first added.</summary>
public class VersionFileModel
{
    public OrderedDictionary<string, VersionFileInfo> files = new(StringComparer.Ordinal);

    public string resVersion = "0.0";
}
