using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Net;
using Engine.Storage;
using Formats.ResourceLists;

namespace AssetBundleFramework;

public partial class VersionMgr
{
    // Bodies from this size on are collected as soon as they are written.
    private const int LargeBody = 8 * 1024 * 1024;

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Downloads every file the comparison listed, one after another, then writes the local list.</summary>
    public void DownLoadFiles(Action<float> downLoadProgress, Action downLoadEvent)
    {
        ArgumentNullException.ThrowIfNull(downLoadProgress);
        ArgumentNullException.ThrowIfNull(downLoadEvent);
        SetProgress(0.4f);
        if (listNeedUpdate.Count == 0)
        {
            isDone = true;
            downLoadEvent();
            return;
        }

        this.downLoadProgress = downLoadProgress;
        this.downLoadEvent = downLoadEvent;
        DownloadUpdateFiles(_downloadIndex);
    }

    // delay: the pause before the request, used only when a failed download is requested again.
    private void DownloadUpdateFiles(int index, float delay = -1f)
    {
        int n = listNeedUpdate.Count;
        float progress = (float)index * 0.2f / (float)n + 0.4f;
        SetProgress(progress);
        if (index < n)
        {
            ResItem item = listNeedUpdate[index];
            Debug.Log("Begin download update files " + item.res_url);
            m_DownloadMgr.StartRoutine(m_DownloadMgr.DownloadCoroutine(item.res_url!, OnUpdateFileDownloadFinised, delay));
            return;
        }

        foreach (ResItem item in listNeedUpdate)
        {
            dicDownLoadLocalPath[item.res_path!] = item.res_md5!;
            Stamps.Record(item.res_path!, item.res_md5!);
        }

        try
        {
            WriteLocalList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("write download file to disk exception " + e);
            FailDownloadStep();
            return;
        }

        isDone = true;
        downLoadProgress!(1f);
        downLoadEvent!();
    }

    // The local list is the record of what is on disk: replaced whole, and made durable. The stamps
    // of the recorded files follow it.
    private void WriteLocalList() => WriteLocalList(downCdnResVersion!);

    private void WriteLocalList(string version)
    {
        string text = ResourceList.Format(version, dicDownLoadLocalPath);
        AtomicFile.WriteAllBytes(LocalListPath, s_utf8NoBom.GetBytes(text));
        _localListText = text;
        _recordedVersion = version;
        Stamps.Save(dicDownLoadLocalPath.Keys);
    }

    private void OnUpdateFileDownloadFinised(WebRequest? webRequest)
    {
        if (webRequest is null)
        {
            RequestAgainAfterFailure();
            return;
        }

        Debug.Log(webRequest.Url);
        byte[] bytes = webRequest.Bytes ?? [];
        ResItem item = listNeedUpdate[_downloadIndex];
        string path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", DownloadConfig.downLoadPath, item.res_path);
        Debug.Log(path);

        // Only bytes that carry the listed digest are written; anything else is a failed download.
        string digest = Convert.ToHexStringLower(MD5.HashData(bytes));
        if (!string.Equals(digest, item.res_md5, StringComparison.OrdinalIgnoreCase))
        {
            Debug.Log("Download failed " + "the body of " + item.res_url + " has the digest " + digest + " instead of " + item.res_md5);
            // Whole bodies that keep disagreeing with the list point at the list, which a retry of the
            // file cannot mend: the step stops at the dialog, whose retry is a new check that fetches
            // the list again.
            if (++_digestMismatches >= MismatchesBeforeNewCheck)
            {
                Debug.Log($"{item.res_path} disagreed with the resource list {_digestMismatches} times: the versions must be checked again.");
                ShowNetError(LaunchLinks.Current.NetErrorRetry);
                return;
            }

            RequestAgainAfterFailure();
            return;
        }

        _digestMismatches = 0;

        bool written = WriteUpdateFileToDisk(path, bytes);
        ReleaseBody(webRequest, bytes.Length);
        if (!written)
        {
            FailDownloadStep();
            return;
        }

        _downloadFailures = 0;
        _downloadIndex++;
        DownloadUpdateFiles(_downloadIndex);
    }

    // The next download starts inside this callback, before the routine disposes of this request:
    // let go of the body now, and return a large one to the system before the next is allocated,
    // so memory stays near one body however many large files follow.
    private static void ReleaseBody(WebRequest webRequest, int length)
    {
        webRequest.Dispose();
        if (length >= LargeBody)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        }
    }

    private static bool WriteUpdateFileToDisk(string path, byte[] content)
    {
        try
        {
            int slash = path.LastIndexOf('/');
            if (slash < 0)
            {
                throw new ArgumentException($"The path \"{path}\" has no directory part.", nameof(path));
            }

            ArgumentNullException.ThrowIfNull(content);
            if (!ResPathGuard.IsInside(DownloadConfig.downLoadPath, path))
            {
                throw new UnauthorizedAccessException($"The path \"{path}\" lies outside the download directory.");
            }

            string directory = path[..slash];
            if (!Directory.Exists(directory))
            {
                Directory.CreateDirectory(directory);
            }

            // No sync to the device per file: the local list, written durably at the end of the step,
            // is the record, and a file it does not name is downloaded again.
            AtomicFile.WriteAllBytes(path, content, flushToDisk: false);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("write download file to disk exception " + e);
            return false;
        }
    }

    private void RequestAgainAfterFailure()
    {
        LaunchOutcome.Current.NoteFailure($"the download of {listNeedUpdate[_downloadIndex].res_url} failed");
        ShowNetError(null);
        _downloadFailures++;
        DownloadUpdateFiles(_downloadIndex, RetryPause.After(_downloadFailures));
    }

    // A write that failed (full or read-only disk) would otherwise leave the step without an end:
    // offer the retry, which starts a whole new check; files already written are found current then.
    private static void FailDownloadStep()
    {
        LaunchOutcome.Current.NoteFailure("the downloaded files could not be written to the data directory");
        ShowNetError(LaunchLinks.Current.NetErrorRetry);
    }
}
