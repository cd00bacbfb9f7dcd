using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;
using Engine.Net;
using Engine.Platform;
using Engine.Storage;
using Formats.ResourceLists;

namespace AssetBundleFramework;

public partial class VersionMgr
{
    /// <summary>Setting: requests kept in flight ahead of the file being processed (1: one at a time).</summary>
    internal const string ConcurrencySetting = "download.concurrency";

    // Bodies from this size on are collected as soon as they are written.
    private const int LargeBody = 8 * 1024 * 1024;

    // The line under the bar changes at least this often while the step runs (with a frame's slack to 250 ms).
    private static readonly long s_transferEvery = Stopwatch.Frequency / 5;

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private DownloadMeter? _meter;

    // The cap of "download.maxBytesPerSecond" while the step runs; none without one.
    private BandwidthLimit? _bandwidth;

    // A cap the player chose must not make the floor cut the downloads it slows: the floor stays
    // under half of what each request in flight gets of the cap.
    private TransferFloor UnderTheCap(TransferFloor floor)
    {
        if (_bandwidth is null)
        {
            return floor;
        }

        long share = _bandwidth.BytesPerSecond / (2L * Concurrency());
        return floor.MinBytesPerSecond > share ? floor with { MinBytesPerSecond = share } : floor;
    }

    /// <summary>The bytes the step's cap let through (0 without a cap).</summary>
    internal long BandwidthGranted { get; private set; }

    // The step's requests: each next one starts on the pool from the completion of the one before.
    private RequestChain? _chain;

    private bool _stepRunning;

    /// <summary>Makes the new local list durable before the step reports completion; a stand-in lets tests hold the sync.</summary>
    internal Action<FileStream> ListSync { get; set; } = AtomicFile.SyncToDevice;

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
        BeginWhenThereIsRoom();
    }

    // The size goes on screen before the first byte; nothing is fetched into a volume that cannot
    // hold it, and the dialog's retry measures again.
    private void BeginWhenThereIsRoom()
    {
        if (PlanPatchesFirst())
        {
            return;
        }

        _meter = new DownloadMeter(listNeedUpdate, _downloadIndex, _patches);
        LaunchLinks.Current.ShowTransfer(_meter.DescribeBefore());
        long needed = _meter.SpaceNeeded;
        long? free = needed > 0 || _meter.Remaining is null ? FreeSpace.Of(DownloadConfig.downLoadPath) : null;
        // A body whose size the list does not give is still bounded: by the most a file may have,
        // and by the space left once the listed files have theirs, so an endless one fills neither
        // the memory nor the disk.
        _meter.UnlistedLimit = Math.Min(MaxFileBytes(), free is long room ? Math.Max(0, room - needed) : long.MaxValue);
        if (needed > 0 && free is long available && available < needed)
        {
            Debug.LogWarning($"The update needs {needed} bytes of free space in {DownloadConfig.downLoadPath}; {available} are free.");
            if (ContentCheck.VerifyOnly)
            {
                EndFullCheck(failed: true, "The data directory has no room for the repairs.");
            }

            // The shortfall is the reason the launch stands still, for the App's last line.
            LaunchOutcome.Current.NoteFailure(
                string.Create(CultureInfo.InvariantCulture, $"the update needs {needed - available} more bytes of free space in {DownloadConfig.downLoadPath} ({needed} needed, {available} free)"),
                LaunchFailureKind.DiskUnwritable);
            LaunchLinks.Current.ShowNoSpace(needed - available, BeginWhenThereIsRoom);
            return;
        }

        // One cap for the step, shared by every request it keeps in flight.
        _bandwidth ??= BandwidthLimit.FromSettings(Settings.Current);
        if (!_stepRunning)
        {
            _stepRunning = true;
            m_DownloadMgr.StartRoutine(ShowTransferWhileRunning());
        }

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
            if (!IsInsideDownloadDirectory(item))
            {
                FailDownloadStep($"\"{item.res_path}\" would be written outside it");
                return;
            }

            m_DownloadMgr.StartRoutine(DownloadMgr.DownloadCoroutine(() => TakeRequest(index), OnUpdateFileDownloadFinised, delay));
            return;
        }

        foreach (ResItem item in listNeedUpdate)
        {
            dicDownLoadLocalPath[item.res_path!] = item.res_md5!;
        }

        PutPreviousNamesFirst();

        // The list is written and synced to the device on the pool (the sync waits for the device to
        // take every file written before it: far longer than a frame); the frames go on drawing, and
        // the step reports completion only once the list is durable.
        string version = downCdnResVersion!;
        string text = ResourceList.Format(version, dicDownLoadLocalPath);
        byte[] list = s_utf8NoBom.GetBytes(text);
        byte[] stamps = Stamps.Encode(dicDownLoadLocalPath.Keys);
        string listPath = LocalListPath;
        string root = DownloadConfig.downLoadPath;
        Action<FileStream> sync = ListSync;
        FileWork write = FileWork.Start(() =>
        {
            AtomicFile.WriteAllBytes(listPath, list, sync);
            FileStamps.Write(root, stamps);
        });
        m_DownloadMgr.StartRoutine(FinishWhenTheListIsDurable(write, text, version));
    }

    private IEnumerator FinishWhenTheListIsDurable(FileWork write, string text, string version)
    {
        yield return write;
        if (write.Failure is { } failure)
        {
            if (failure is not (IOException or UnauthorizedAccessException))
            {
                ExceptionDispatchInfo.Throw(failure);
            }

            Debug.LogError("write download file to disk exception " + failure);
            FailDownloadStep("the local list: " + failure.Message);
            yield break;
        }

        _localListText = text;
        _recordedVersion = version;
        MarkComplete(text);
        EndTransfer();
        EndFullCheck(failed: false);
        isDone = true;
        downLoadProgress!(1f);
        downLoadEvent!();
    }

    // The local list is the record of what is on disk: replaced whole, and made durable. The stamps
    // of the recorded files follow it.
    private void WriteLocalList() => WriteLocalList(downCdnResVersion!);

    private void WriteLocalList(string version)
    {
        PutPreviousNamesFirst();
        string text = ResourceList.Format(version, dicDownLoadLocalPath);
        AtomicFile.WriteAllBytes(LocalListPath, s_utf8NoBom.GetBytes(text));
        _localListText = text;
        _recordedVersion = version;
        Stamps.Save(dicDownLoadLocalPath.Keys);
    }

    private void OnUpdateFileDownloadFinised(DownloadOutcome outcome)
    {
        if (IsFetchedAsPatch(_downloadIndex))
        {
            OnPatchDownloaded(outcome);
            return;
        }

        switch (outcome.End)
        {
            case DownloadEnd.WriteFailed:
                // A disk that takes no more bytes is not healed by asking the server again.
                OnSpoolNotWritten(outcome.Spool!);
                return;
            case DownloadEnd.CutOff:
                ResItem cut = listNeedUpdate[_downloadIndex];
                OnBodyDisagrees(cut, cut.res_size is null
                    ? string.Create(CultureInfo.InvariantCulture, $"is longer than {outcome.Spool!.MaxLength} bytes, the most a file without a listed size may have here")
                    : "is longer than its listed size");
                return;
            case DownloadEnd.TransferCut when StoppedAfterCuts(outcome.Spool!.TransferCut!):
                return;
            case DownloadEnd.TransferCut or DownloadEnd.RequestFailed:
                if (!TryNextMirror(outcome.Error ?? "the download failed", bodyDisagreed: false))
                {
                    RequestAgainAfterFailure();
                }

                return;
        }

        WebRequest webRequest = outcome.Request;
        Debug.Log(webRequest.Url);
        ResItem item = listNeedUpdate[_downloadIndex];
        string path = item.Target;
        Debug.Log(path);

        bool written;
        long length;
        // Hashed while it arrived and, carrying the listed digest, already renamed over the target
        // on the receiving side; any other spooled body was dropped there.
        if (outcome.End == DownloadEnd.Disagrees)
        {
            BodySpool dropped = outcome.Spool!;
            OnBodyDisagrees(item, dropped.Refusal is string refusal
                ? "is a bundle that would not open: " + refusal
                : "has the digest " + dropped.Md5 + " instead of " + item.res_md5);
            return;
        }

        if (outcome.End == DownloadEnd.Moved)
        {
            length = outcome.Spool!.Length;
            written = true;
        }
        else
        {
            byte[] bytes = webRequest.Bytes ?? [];
            string digest = Convert.ToHexStringLower(MD5.HashData(bytes));
            // Without regard to case, as the comparison: an uppercase list names the same bytes.
            if (!string.Equals(digest, item.res_md5, StringComparison.OrdinalIgnoreCase))
            {
                OnBodyDisagrees(item, "has the digest " + digest + " instead of " + item.res_md5);
                return;
            }

            if (EngineRuntime.Current.BundleKeys.PublisherKey is { } publisherKey && BundleSignatureCheck.Refusal(bytes, publisherKey) is string refusal)
            {
                OnBodyDisagrees(item, "is a bundle that would not open: " + refusal);
                return;
            }

            length = bytes.Length;
            written = WriteUpdateFileToDisk(path, bytes);
            ReleaseBody(webRequest, bytes.Length);
        }

        _digestMismatches = 0;
        if (!written)
        {
            FailDownloadStep($"\"{item.res_path}\" could not be written");
            return;
        }

        OnFileWritten(item, length);
    }

    private void OnSpoolNotWritten(BodySpool spool)
    {
        Debug.LogError("write download file to disk exception " + (spool.WriteFailure?.ToString() ?? spool.WriteError));
        FailDownloadStep(spool.WriteError!);
    }

    // A file is in place with its listed digest (<paramref name="length"/>: the bytes fetched for it): the next one follows.
    private void OnFileWritten(ResItem item, long length)
    {
        _meter?.Complete(_downloadIndex, length);
        Stamps.Record(item.res_path!, item.res_md5!);
        if (_downloadFailures > 0)
        {
            // The dialog a failed download put up (without an action) goes once a retry got through.
            LaunchLinks.Current.HideNetError();
        }

        _downloadFailures = 0;
        _transferCuts = 0;
        _mirrorTries = 0;
        _downloadIndex++;
        DownloadUpdateFiles(_downloadIndex);
    }

    private void OnBodyDisagrees(ResItem item, string problem)
    {
        Debug.Log("Download failed " + "the body of " + item.res_url + " " + problem);
        if (TryNextMirror("the body " + problem, bodyDisagreed: true))
        {
            return;
        }

        // Whole bodies that keep disagreeing with the list point at the list, which a retry of the
        // file cannot mend: the step stops at the dialog, whose retry is a new check that fetches
        // the list again.
        if (++_digestMismatches >= MismatchesBeforeNewCheck)
        {
            Debug.Log($"{item.res_path} disagreed with the resource list {_digestMismatches} times: the versions must be checked again.");
            EndTransfer();
            ShowNetError($"{item.res_url} {problem}", LaunchFailureKind.ContentDamaged, LaunchLinks.Current.NetErrorRetry);
            return;
        }

        RequestAgainAfterFailure(LaunchFailureKind.ContentDamaged);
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

    /// <summary>Setting: the longest body accepted for a file whose size no verified list gives.</summary>
    internal const string MaxFileBytesSetting = "download.maxFileBytes";

    internal const long DefaultMaxFileBytes = 4L << 30;

    private static long MaxFileBytes()
    {
        long limit = Settings.Current.GetLong(MaxFileBytesSetting, DefaultMaxFileBytes);
        return limit > 0 ? limit : DefaultMaxFileBytes;
    }

    private static bool WriteUpdateFileToDisk(string path, byte[] content)
    {
        try
        {
            string directory = DirectoryOf(path);
            ArgumentNullException.ThrowIfNull(content);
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

    private static string DirectoryOf(string path)
    {
        int slash = path.LastIndexOf('/');
        if (slash < 0)
        {
            throw new ArgumentException($"The path \"{path}\" has no directory part.", nameof(path));
        }

        if (!ResPathGuard.IsInside(DownloadConfig.downLoadPath, path))
        {
            throw new UnauthorizedAccessException($"The path \"{path}\" lies outside the download directory.");
        }

        return path[..slash];
    }

    // Checked before any byte is fetched: the body is spooled beside its target.
    private static bool IsInsideDownloadDirectory(ResItem item)
    {
        try
        {
            DirectoryOf(TargetOf(item));
            return true;
        }
        catch (Exception e) when (e is ArgumentException or UnauthorizedAccessException)
        {
            Debug.LogError("write download file to disk exception " + e);
            return false;
        }
    }

    private static string TargetOf(ResItem item) => item.Target;

    private static int Concurrency() => Math.Clamp(Settings.Current.GetInt(ConcurrencySetting, 1), 1, 16);

    /// <summary>The sent request for a file: the one the chain started for it, or one started now.</summary>
    private WebRequest TakeRequest(int index)
    {
        // Read here, on the main thread: the chain makes requests on the pool too.
        _floor ??= UnderTheCap(ReadFloor());
        _chain ??= new RequestChain(
            listNeedUpdate.Count, Concurrency(), CreateRequest, WasWrittenOnArrival);
        _taken = _chain.Take(index);
        return _taken;
    }

    // Called by the chain, on the main thread or on the pool: the request of a file whose body is
    // spooled; none for a path outside the download directory, which waits for its turn and its
    // error line on the main thread.
    private WebRequest? CreateRequest(int index)
    {
        ResItem item = listNeedUpdate[index];
        try
        {
            DirectoryOf(TargetOf(item));
        }
        catch (Exception e) when (e is ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }

        if (CreatePatchRequest(index, item) is { } patchRequest)
        {
            patchRequest.Floor = _floor;
            patchRequest.Bandwidth = _bandwidth;
            return patchRequest;
        }

        string url = UrlFor(index, item);
        WebRequest request = WebRequest.Get(url);
        // File reads (a resource base on disk) are held in memory; HTTP bodies go to the spool.
        if (url.StartsWith("http", StringComparison.OrdinalIgnoreCase))
        {
            request.Floor = _floor;
            BodySpool spool = _meter!.SpoolFor(index, item);
            request.Spool = spool;
            request.Bandwidth = _bandwidth;
            _meter?.Attach(index, spool);
        }

        return request;
    }

    // The next file is requested (one in flight by default, download.concurrency N keeps N) only
    // after a body that arrived whole with its listed digest and was renamed into place; after
    // anything else the main thread decides in its turn. Files are still written, logged and counted
    // in the list's order.
    private static bool WasWrittenOnArrival(WebRequest request, WebRequestResult result) =>
        result == WebRequestResult.Success && request.Spool is { Moved: true };

    private IEnumerator ShowTransferWhileRunning()
    {
        long last = Stopwatch.GetTimestamp();
        while (_stepRunning)
        {
            long now = Stopwatch.GetTimestamp();
            if (now - last >= s_transferEvery && _meter is not null)
            {
                last = now;
                LaunchLinks.Current.ShowTransfer(_meter.DescribeNow());
            }

            yield return null;
        }
    }

    private void EndTransfer()
    {
        if (_stepRunning && _meter is not null)
        {
            LaunchLinks.Current.ShowTransfer(_meter.DescribeNow());
        }

        _stepRunning = false;
        _chain?.Dispose();
        _chain = null;
        if (_bandwidth is not null)
        {
            BandwidthGranted += _bandwidth.Granted;
            _bandwidth.Dispose();
            _bandwidth = null;
        }
    }

    private void RequestAgainAfterFailure(LaunchFailureKind kind = LaunchFailureKind.CannotReach)
    {
        string reason = $"the download of {listNeedUpdate[_downloadIndex].res_url} failed";
        Debug.LogWarning("The download will be requested again: " + reason);
        ShowNetError(reason, kind, null);
        _downloadFailures++;
        DownloadUpdateFiles(_downloadIndex, RetryPause.After(_downloadFailures));
    }

    // A write that failed (full or read-only disk) would otherwise leave the step without an end:
    // offer the retry, which starts a whole new check; files already written are found current then.
    private void FailDownloadStep(string why)
    {
        EndTransfer();
        string reason = "the downloaded files could not be written to the data directory: " + why;
        Debug.LogWarning("The download step ended: " + reason);
        ShowNetError(reason, LaunchFailureKind.DiskUnwritable, LaunchLinks.Current.NetErrorRetry);
    }
}
