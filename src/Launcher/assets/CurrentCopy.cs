using System.Globalization;

namespace AssetBundleFramework;

/// <summary>
/// Where a content name's current copy is: under the download root when the version manager holds
/// it as downloaded (its packed copy is older), else under the packed root. Bundles, the manifest and
/// plain text reads ask here, so a name is never read from one root while the check wrote the other.
/// </summary>
internal static class CurrentCopy
{
    /// <summary>The file of <paramref name="name"/>'s current copy; <paramref name="downloaded"/> tells which root it is under.</summary>
    public static string PathOf(string name, out bool downloaded)
    {
        downloaded = VersionMgr.instance is not null && VersionMgr.instance.CheckFileIsInVersionFile(name);
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}", downloaded ? AssetbundleLoader.Download_Path : AssetbundleLoader.ROOT_PATH, name);
    }
}
