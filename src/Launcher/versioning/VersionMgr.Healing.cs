using Engine.Platform;

namespace AssetBundleFramework;

public partial class VersionMgr
{
    // Downloaded files that failed to load in this process. One that fails again after it was
    // downloaded anew points at the server's copy; the launch still stops at the dialog each time,
    // so a retry only ever follows a player's press.
    private static readonly HashSet<string> s_healedFiles = new(StringComparer.Ordinal);

    // The version the local list on disk carries, when this check read or wrote one.
    private string? _recordedVersion;

    /// <summary>True once a downloaded file failed to load during this check and was removed.</summary>
    public bool HealedThisCheck { get; private set; }

    /// <summary>
    /// A file the loader took from the download directory did not load (missing, altered, not
    /// signed by the publisher, refused by the runtime): it is deleted and its record removed from
    /// the local list, so the next check downloads it again. False when the file was not a downloaded one.
    /// </summary>
    public bool HealDownloadedFile(string name, string reason)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!dicDownLoadLocalPath.Remove(name))
        {
            return false;
        }

        HealedThisCheck = true;
        // What else the failure touched is not known: the next check looks at every file in full.
        ContentCheck.Request("a downloaded file failed to load");
        bool again = !s_healedFiles.Add(name);
        string path = DownloadConfig.downLoadPath + "/" + name;
        Debug.LogWarning(again
            ? $"The downloaded file \"{name}\" failed to load again after it was downloaded anew ({reason}); the server's copy may be damaged. It is deleted and downloaded on the next check."
            : $"The downloaded file \"{name}\" failed to load ({reason}); it is deleted and downloaded on the next check.");
        Stamps.Forget(name);
        try
        {
            if (ResPathGuard.IsInside(DownloadConfig.downLoadPath, path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record is what matters: without it the file counts as not downloaded.
            Debug.LogWarning($"The damaged file '{path}' could not be deleted: {e.Message}");
        }

        if (_recordedVersion is not null)
        {
            RewriteLocalRecord(_recordedVersion);
        }

        return true;
    }

    /// <summary>Loading the code or the bundles failed: the launch goes back to the version check through the dialog.</summary>
    internal static void FailLoad(string reason)
    {
        Debug.LogWarning("Loading the content failed: " + reason);
        ShowNetError(reason, LaunchFailureKind.ContentDamaged, LaunchLinks.Current.NetErrorRetry);
    }

    /// <summary>Forgets the files healed in this process (tests start each case as a new process).</summary>
    internal static void ResetHealedForTests() => s_healedFiles.Clear();
}
