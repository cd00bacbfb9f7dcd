using Engine.Platform;

namespace AssetBundleFramework;

/// <summary>Where downloads and the local resource list live: the writable data directory.</summary>
public static class DownloadConfig
{
    private static string? s_downLoadPath;

    /// <summary>The writable data directory of the running application, unless a host or test sets another (null: follow the platform again).</summary>
    public static string downLoadPath
    {
        get => s_downLoadPath ?? AppInfo.PersistentDataPath;
        set => s_downLoadPath = value;
    }
}
