using System.Security.Cryptography;
using System.Text;
using Engine.Platform;
using Engine.Storage;
using Formats.ResourceLists;

namespace AssetBundleFramework;

public partial class VersionMgr
{
    /// <summary>Setting: "never" (the dialog only), "ask" (the dialog offers to play offline) or "auto" (offline at once) when the server cannot be reached.</summary>
    internal const string OfflineSetting = "launch.offline";

    /// <summary>Key-value store key: the MD5 of the last local list written whole (every file of its version current).</summary>
    internal const string CompleteListKey = "content.completeList";

    // Set by the local list's reading: a record was dropped because its file changed or went missing.
    private bool _recordsDropped;

    private static string OfflineMode()
    {
        string mode = Settings.Current.GetString(OfflineSetting, "never").Trim().ToLowerInvariant();
        if (mode is "never" or "ask" or "auto")
        {
            return mode;
        }

        Debug.LogWarning($"\"{OfflineSetting}\" is \"{mode}\", which is none of never, ask, auto; it counts as never.");
        return "never";
    }

    // The server cannot be reached: with "ask" or "auto", the last verified, complete content is
    // looked at first (the packed list, then the local list with its stamps, a changed file hashed
    // in full); the dialog or the offline start follows. False leaves the dialog to the caller.
    private bool PrepareOffline()
    {
        if (ContentCheck.VerifyOnly || OfflineMode() is not ("ask" or "auto") || packageResVersion is not null)
        {
            return false;
        }

        string packageResPath = Path.Combine(AppInfo.PackedAssetsPath, "VersionFile/Version.txt");
        m_DownloadMgr.StartRoutine(ReadFileFromAndroid(packageResPath, OfferOffline));
        return true;
    }

    private void OfferOffline()
    {
        if (!GuardCheckStep(ReadLocalList))
        {
            return;
        }

        if (OfflineProblem() is string problem)
        {
            Debug.LogWarning("Playing offline is not offered: " + problem + ".");
            ShowNetError(LaunchOutcome.Current.LastFailure ?? "the server cannot be reached", LaunchFailureKind.CannotReach, LaunchLinks.Current.NetErrorRetry);
            return;
        }

        if (OfflineMode() == "auto")
        {
            PlayOffline();
        }
        else
        {
            LaunchLinks.Current.ShowNetErrorWithOffline(LaunchLinks.Current.NetErrorRetry, PlayOffline);
        }
    }

    // Why the content on this device may not be started without the server, or none when it may:
    // a local list must be the one last written whole, and every file it records still current.
    private string? OfflineProblem()
    {
        if (_recordsDropped)
        {
            return "a downloaded file changed or went missing since it was verified";
        }

        if (_localListText is null)
        {
            // Nothing downloaded (or the record was unreadable): the package's own content, which is whole.
            return null;
        }

        string complete = KeyValueStore.Current.GetString(CompleteListKey, "");
        return complete == DigestOf(_localListText) ? null : "the last download of the content did not complete";
    }

    private void PlayOffline()
    {
        // The same rule as online: a package newer than the downloads is taken whole. Compared
        // without a "VersionCompare" line: those are the online decision's alone.
        if (!string.IsNullOrEmpty(downLocalResVersion) && ResourceVersion.Compare(packageResVersion, downLocalResVersion) > 0)
        {
            dicDownLoadLocalPath.Clear();
        }

        string version = dicDownLoadLocalPath.Count > 0 ? downLocalResVersion! : packageResVersion ?? "";
        GameDefine.resVersion = version;
        string line = $"Playing offline: the server cannot be reached; the content of version {version} last verified on this device is started, and the next start checks online again.";
        Debug.Log(line);
        LaunchLinks.Current.ShowTransfer(TransferText.Offline(version));
        checkVersionEvent?.Invoke(false);
    }

    // The list on disk holds exactly what this check found current for the server's version: it is
    // the content an offline start may use. Stored only when it changed, so a start costs no write.
    private void MarkCompleteIfRecorded()
    {
        if (_localListText is not null && downCdnResVersion is not null && ResourceList.Format(downCdnResVersion, dicDownLoadLocalPath) == _localListText)
        {
            MarkComplete(_localListText);
        }
    }

    private static void MarkComplete(string listText)
    {
        string digest = DigestOf(listText);
        try
        {
            if (KeyValueStore.Current.GetString(CompleteListKey, "") != digest)
            {
                KeyValueStore.Current.SetString(CompleteListKey, digest);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The record of the complete content could not be stored ({e.Message}); an offline start waits for the next one.");
        }
    }

    private static string DigestOf(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
