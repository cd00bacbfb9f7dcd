namespace AssetBundleFramework;

/// <summary>Digest and version of one file of a version file.</summary>
public class VersionFileInfo
{
    public VersionFileInfo(string md5Val, string versionVal)
    {
        md5 = md5Val;
        version = versionVal;
    }

    public string md5 { get; }

    public string version { get; }
}
