using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Net;
using Engine.Platform;
using Engine.Storage;
using Formats.Patches;

namespace AssetBundleFramework;

// Files fetched as patches: when the patch index beside the server list has a patch from the
// version of a file that is on disk (downloaded, by its recorded digest, or packed), the patch is
// fetched instead of the whole file and the new file is made from the old one. The result is checked
// like any download, against the signed list's digest, so the index needs no trust of its own; any
// failure fetches the whole file.
public partial class VersionMgr
{
    /// <summary>Setting: fetch patches where the index offers them (default true).</summary>
    internal const string PatchesSetting = "download.patches";

    // Requests of one patch before its file is fetched whole instead; only a patch that arrived in part is asked for again.
    private const int PatchAttempts = 3;

    private PatchPlan? _patches;
    private int _patchFailures;

    /// <summary>Called on the pool with the bytes a patch has written so far; a stand-in lets tests stop a process in the middle.</summary>
    internal Action<long>? PatchOutputWritten { get; set; }

    // Fetches the index once per step, before the sizes are measured; without it every file is fetched whole.
    private bool PlanPatchesFirst()
    {
        if (_patches is not null)
        {
            return false;
        }

        if (!Settings.Current.GetBool(PatchesSetting, true) || !listNeedUpdate.Skip(_downloadIndex).Any(HasBaseOnDisk))
        {
            _patches = PatchPlan.None;
            return false;
        }

        m_DownloadMgr.StartRoutine(FetchPatchIndex());
        return true;
    }

    private IEnumerator FetchPatchIndex()
    {
        // From the address the list came from: a mirror when the first one was given up on.
        string url = Mirrors.Url(Mirrors.Current, PatchIndex.FileName);
        using WebRequest request = WebRequest.Get(url);
        // Held in memory like the list, bounded: a longer index fails and the step goes on without patches.
        request.MaxBodyLength = PatchIndex.MaxBytes;
        yield return request.Send();
        PatchIndex index = PatchIndex.Empty;
        if (!string.IsNullOrEmpty(request.Error))
        {
            Debug.Log("No patch index at " + url + ": " + request.Error);
        }
        else
        {
            try
            {
                index = PatchIndex.Parse(request.Text ?? "");
                if (index.Skipped > 0)
                {
                    Debug.LogWarning($"The patch index {url} has {index.Skipped} lines that were not taken.");
                }
            }
            catch (FormatException e)
            {
                Debug.LogWarning($"The patch index {url} is not used: {e.Message}");
            }
        }

        _patches = Plan(index);
        if (_patches.Count > 0)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0} files are fetched as patches", _patches.Count));
        }

        BeginWhenThereIsRoom();
    }

    private PatchPlan Plan(PatchIndex index)
    {
        var planned = new Dictionary<int, PlannedPatch>();
        for (int i = _downloadIndex; i < listNeedUpdate.Count; i++)
        {
            ResItem item = listNeedUpdate[i];
            if (item.res_md5 is null || item.res_path is null || item.res_url is null || !item.res_url.EndsWith(item.res_path, StringComparison.Ordinal))
            {
                continue;
            }

            string result = item.res_md5.ToLowerInvariant();
            foreach ((string path, string digest) in BasesOf(item))
            {
                if (index.Find(item.res_path, digest, result) is { } entry && (item.res_size is not long size || entry.Size < size))
                {
                    string baseUrl = item.res_url[..^item.res_path.Length];
                    planned[i] = new PlannedPatch(entry, baseUrl + entry.PatchName, path);
                    break;
                }
            }
        }

        return new PatchPlan(planned);
    }

    // The copies of a file a patch can start from: the downloaded one (its digest as last hashed,
    // while its size and time are unchanged), then the packed one (the packed list's digest).
    private IEnumerable<(string Path, string Digest)> BasesOf(ResItem item)
    {
        string name = item.res_path!;
        if (Stamps.DigestOf(name) is { } downloaded)
        {
            yield return (TargetOf(item), downloaded.ToLowerInvariant());
        }

        string packed = AppInfo.PackedAssetsPath + "/Android/" + name;
        if (dicPackagePath.TryGetValue(name, out string? packedDigest) && ResPathGuard.IsInside(AppInfo.PackedAssetsPath, packed) && File.Exists(packed))
        {
            yield return (packed, packedDigest.ToLowerInvariant());
        }
    }

    private bool HasBaseOnDisk(ResItem item) => item.res_path is not null && ResPathGuard.Refusal(item.res_path) is null && BasesOf(item).Any();

    /// <summary>The request of a file planned as a patch, or none when it is fetched whole.</summary>
    private WebRequest? CreatePatchRequest(int index, ResItem item)
    {
        if (_patches?.Of(index) is not { } patch)
        {
            return null;
        }

        WebRequest request = WebRequest.Get(patch.Url);
        if (patch.Url.StartsWith("http", StringComparison.OrdinalIgnoreCase))
        {
            BodySpool spool = patch.SpoolFor(TargetOf(item));
            request.Spool = spool;
            _meter?.Attach(index, spool);
        }

        return request;
    }

    private bool IsFetchedAsPatch(int index) => _patches?.Of(index) is not null;

    private void OnPatchDownloaded(DownloadOutcome outcome)
    {
        int index = _downloadIndex;
        ResItem item = listNeedUpdate[index];
        PlannedPatch patch = _patches!.Of(index)!;
        BodySpool? spool = outcome.Spool;
        if (!outcome.ArrivedWhole)
        {
            if (outcome.End == DownloadEnd.WriteFailed)
            {
                OnSpoolNotWritten(spool!);
            }
            else if (outcome.End != DownloadEnd.CutOff && spool is not null && spool.ResumableLength() > 0 && ++_patchFailures < PatchAttempts)
            {
                // Cut off on the way: the next request asks for the rest.
                RequestAgainAfterFailure();
            }
            else
            {
                FetchWhole(index, patch, spool, "its patch could not be fetched");
            }

            return;
        }

        WebRequest webRequest = outcome.Request;
        Debug.Log(webRequest.Url);
        byte[]? inMemory = webRequest.Spool is null ? webRequest.Bytes ?? [] : null;
        string target = TargetOf(item);
        string key = GameDefine.key;
        // The made file is held in memory while it is sealed: never larger than the list (or the unlisted bound) allows.
        long max = item.res_size ?? _meter?.UnlistedLimit ?? long.MaxValue;
        string expected = item.res_md5!;
        Action<long>? written = PatchOutputWritten;
        string? problem = null;
        long patchLength = spool?.Length ?? inMemory!.Length;
        ECDsa? publisherKey = EngineRuntime.Current.BundleKeys.PublisherKey;
        FileWork work = FileWork.Start(() => problem = ApplyPatch(patch, spool, inMemory, target, key, max, expected, written, publisherKey));
        m_DownloadMgr.StartRoutine(FinishPatch(work, index, patch, spool, patchLength, () => problem));
    }

    private IEnumerator FinishPatch(FileWork work, int index, PlannedPatch patch, BodySpool? spool, long patchLength, Func<string?> problem)
    {
        yield return work;
        if (work.Failure is { } failure)
        {
            FetchWhole(index, patch, spool, "its patch did not apply (" + failure.Message + ")");
            yield break;
        }

        if (problem() is { } reason)
        {
            FetchWhole(index, patch, spool, "its patch did not apply (" + reason + ")");
            yield break;
        }

        spool?.Discard();
        _patchFailures = 0;
        OnFileWritten(listNeedUpdate[index], patchLength);
    }

    // On the pool: makes the new file beside its target from the base and the patch, and renames it
    // over the target only when it carries the listed digest. Returns why it did not, or none.
    private static string? ApplyPatch(PlannedPatch patch, BodySpool? spool, byte[]? inMemory, string target, string key, long max, string expected, Action<long>? written, ECDsa? publisherKey)
    {
        string temp = AtomicFile.TempPathOf(target);
        // The new file is made where a whole body would be received: a kept part of one (and its tag) goes first, so it is never resumed into.
        new BodySpool(temp).Discard();
        try
        {
            BundlePatchResult result;
            using (Stream body = spool is null ? new MemoryStream(inMemory!, writable: false) : new FileStream(spool.Path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16))
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                result = BundlePatcher.Apply(patch.BasePath, body, key, output, max, written);
            }

            if (!string.Equals(result.Md5, expected, StringComparison.OrdinalIgnoreCase))
            {
                File.Delete(temp);
                return "the result has the digest " + result.Md5 + " instead of " + expected;
            }

            // A bundle that would not open never takes the place of the copy before it.
            if (publisherKey is not null && BundleSignatureCheck.Refusal(temp, publisherKey) is string refusal)
            {
                File.Delete(temp);
                return "the result is a bundle that would not open: " + refusal;
            }

            File.Move(temp, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            TryDelete(temp);
            return e.Message;
        }
    }

    private void FetchWhole(int index, PlannedPatch patch, BodySpool? spool, string reason)
    {
        ResItem item = listNeedUpdate[index];
        Debug.LogWarning($"{item.res_path} is fetched whole: {reason} ({patch.Url}).");
        _meter?.FetchWhole(index, item);
        spool?.Discard();
        _patchFailures = 0;
        _patches!.Drop(index);
        DownloadUpdateFiles(_downloadIndex);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
