using System.Collections;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Net;
using Engine.Platform;
using Engine.Scenes;
using Formats.ResourceLists;
using SDK;

namespace AssetBundleFramework;

/// <summary>
/// Decides at every launch whether resource files must be downloaded: asks the game server where the
/// current resources are, reads the server, packed and local resource lists, compares their versions
/// and, when the server is ahead, the digests of the files. The same manager then drives the download
/// step and the hand-over to the hot code. One manager per check; retries make a new one.
/// </summary>
public partial class VersionMgr
{
    public bool isDone { get; set; }

    private const string versionConfig = "Version.txt";

    internal List<ResItem> listFile;

    internal Dictionary<string, ResItem> dicFile;

    internal List<ResItem> listNeedUpdate;

    public OrderedDictionary<string, string> dicDownLoadPath;

    public OrderedDictionary<string, string> dicDownLoadLocalPath;

    public OrderedDictionary<string, string> dicPackagePath;

    public int _downloadIndex;

    internal DownloadMgr m_DownloadMgr;

    public static VersionMgr? instance;

    private Action<bool>? checkVersionEvent;

    private Action? downLoadEvent;

    private Action<float>? downLoadProgress;

    internal string? packageResVersion;

    internal string? downLocalResVersion;

    internal string? downCdnResVersion;

    private string versionFile;

    private FileStamps? _stamps;

    // The local list as read at the start of this check (none when there was none or it was unreadable).
    private string? _localListText;

    // The names of that list in its order: a rewritten list keeps them first, in this order.
    private List<string> _previousLocalNames = [];

    // True when the server list's signature verified; only then are its sizes used.
    private bool _listVerified;

    // Stored and invoked by the preload step (VersionMgr.LoadAllAsset.cs).
    private Action? loadEnd;

    // Consecutive failed attempts of the file at _downloadIndex; sets the pause before the next one.
    private int _downloadFailures;

    /// <summary>Complete bodies in a row whose digest differs from the list before the list itself is fetched again.</summary>
    internal const int MismatchesBeforeNewCheck = 3;

    private int _digestMismatches;

    // Re-serialised members keep "+", "/" and non-ASCII text as they are, so an encrypted payload
    // (Base64) reaches the decryption unchanged.
    // The version of a package whose list cannot be read: below every real one.
    private const string UnreadablePackedVersion = "0.0";

    private static readonly JsonSerializerOptions s_nodeJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public VersionMgr()
    {
        listFile = [];
        dicFile = new Dictionary<string, ResItem>(StringComparer.Ordinal);
        listNeedUpdate = [];
        dicDownLoadPath = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        dicDownLoadLocalPath = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        dicPackagePath = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        versionFile = "version.txt";
        instance = this;
        var host = new SceneObject("DownloadMgr");
        m_DownloadMgr = host.AddComponent<DownloadMgr>();
    }

    public void StartCheckVersion(Action<bool> versionCheckEvent)
    {
        isDone = false;
        checkVersionEvent = versionCheckEvent;
        CheckResVersion();
    }

    public string GetVersionUrl()
    {
        string url = LaunchLinks.Current.NetUrl.GetUrl("/u3dupdate", true);
        Debug.Log(url);
        return url;
    }

    /// <summary>The version query: POST with an empty form body; the answer text goes to the callback.</summary>
    public IEnumerator SendGet(string url, Action<string?>? callBack, bool isHead)
    {
        Debug.Log("++++" + url);
        WebRequest request = WebRequest.Post(url);

        try
        {
            if (isHead)
            {
                request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
                request.CertificateHandler = new ServerCertificateValidator();
            }

            yield return request.Send();

            if (request.Result != WebRequestResult.Success)
            {
                ConnectError(request);
                yield break;
            }

            string? body = request.Text;
            string? result = body;
            if (!string.IsNullOrEmpty(body))
            {
                JsonNode? answer;
                try
                {
                    answer = JsonNode.Parse(body);
                    // Members are read when first touched; a name given twice fails here, not later.
                    _ = (answer as JsonObject)?.Count;
                }
                catch (Exception e) when (e is JsonException or ArgumentException)
                {
                    FailCheck("The version answer is not JSON: " + e.Message);
                    yield break;
                }

                // A JSON null gives no envelope: the text is handed on as it came.
                if (answer is not null && answer is not JsonObject)
                {
                    FailCheck("The version answer is not a JSON object.");
                    yield break;
                }

                if (answer is JsonObject envelope)
                {
                    MsgData msg = MsgData.From(envelope);
                    try
                    {
                        string dataJson = MemberJson(envelope, "data");
                        if (msg.ecp == 1)
                        {
                            Debug.Log("ResCallBack:" + dataJson);
                            string payload = dataJson.Replace("\"", "", StringComparison.Ordinal);
                            string decrypted = SdkMgr.Instance.GetDecryptData(payload);
                            result = MemberJson(JsonNode.Parse(decrypted), "data");
                        }
                    }
                    catch (Exception e)
                    {
                        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "解析错误:{0}", e.Message));
                        result = body;
                    }
                }
            }

            Debug.Log(body);
            callBack?.Invoke(result);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>A plain GET of a text; the body goes to the callback.</summary>
    public IEnumerator SendGetRes(string url, Action<string?>? callBack, bool isHead)
    {
        Debug.Log(url);
        WebRequest request = WebRequest.Get(url);

        try
        {
            if (isHead)
            {
                request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
            }

            yield return request.Send();

            if (request.Result != WebRequestResult.Success)
            {
                ConnectError(request);
                yield break;
            }

            string? body = request.Text;
            Debug.Log(body);
            callBack?.Invoke(body);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void CheckResVersion()
    {
        GetResData();
        Debug.Log("CheckResVersion");
    }

    private void GetResData()
    {
        if (!GameDefine.isVersion)
        {
            checkVersionEvent?.Invoke(false);
            return;
        }

        SetProgress(0.2f);
        string url = GetVersionUrl();
        m_DownloadMgr.StartRoutine(SendGet(url, ResCallBack, true));
    }

    private void ResCallBack(string? json) => GuardCheckStep(() =>
    {
        StartupTrace.Mark(StartupStage.VersionCheckAnswered);
        Debug.Log("ResCallBack: " + json);
        UpdateData data = JsonSerializer.Deserialize(json ?? "", UpdateJsonContext.Default.UpdateData)
            ?? throw new JsonException("The update record is null.");
        Debug.Log("ResURL: " + data.url);
        GameDefine.ResURL = data.url ?? "";
        _mirrors = ContentMirrors.For(GameDefine.ResURL);
        m_DownloadMgr.StartRoutine(FetchServerList(_mirrors.Current, tried: 1));
    });

    private void DownLoadResConfig(string? json) => GuardCheckStep(() => ReadResFiles(json));

    private void ReadResFiles(string? info)
    {
        SetProgress(0.23f);
        ResourceList list = ReadList(info, ResourceListKind.Server);

        // A list without a version line leaves both unset; the comparison then ends the check.
        if (list.Version is string version)
        {
            downCdnResVersion = version;
            GameDefine.resVersion = version;
        }

        var items = new List<ResItem>(list.Entries.Count);
        foreach (ResourceListEntry entry in list.Entries)
        {
            // A name that would leave the download directory ends the check before anything is written.
            string? refusal = ResPathGuard.Refusal(entry.Name);
            if (refusal is not null)
            {
                throw new InvalidDataException($"The server list names \"{entry.Name}\", which is refused: {refusal}.");
            }

            // Fields after the second are ours only in a list whose signature verified: another
            // server's third field means something else, so there only name and digest are read.
            items.Add(new ResItem { res_path = entry.Name, res_md5 = entry.Digest, res_url = GameDefine.ResURL + entry.Name, res_size = _listVerified ? entry.Size : null });
        }

        foreach (ResItem item in items)
        {
            listFile.Add(item);
            dicFile.Add(item.res_path!, item);
        }

        GetPackageResVersion();
    }

    private void GetPackageResVersion()
    {
        SetProgress(0.28f);
        string packageResPath = Path.Combine(AppInfo.PackedAssetsPath, "VersionFile/Version.txt");
        Debug.Log("packageResPath: " + packageResPath);
        m_DownloadMgr.StartRoutine(ReadFileFromAndroid(packageResPath, () => GetLocalDownResVersion()));
    }

    private IEnumerator ReadFileFromAndroid(string path, Action? endCallBack)
    {
        Debug.Log("ReadFileFromAndroid");
        WebRequest request = WebRequest.Get(path);

        try
        {
            yield return request.Send();

            if (request.Result != WebRequestResult.Success)
            {
                Debug.Log("ReadFileFromAndroid Error: " + request.Error + " ");
                // Without the packed list nothing can be decided; offer the retry rather than a frozen screen.
                FailCheck("The packed resource list could not be read: " + request.Error);
                yield break;
            }

            string? text = request.Text;
            bool read = GuardCheckStep(() =>
            {
                if (ReadPackedList(text) is not { } list)
                {
                    return;
                }

                if (list.Version is string version)
                {
                    packageResVersion = version;
                    GameDefine.baseVersion = version;
                }

                foreach (ResourceListEntry entry in list.Entries)
                {
                    dicPackagePath.Add(entry.Name, entry.Digest);
                }
            });

            if (read)
            {
                endCallBack?.Invoke();
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    // A packed list that cannot be read (a damaged package) lists nothing: no packed copy counts as
    // current, so every listed file comes from the server into the data directory and is used from
    // there, and the package's lowest version makes the comparison run.
    private ResourceList? ReadPackedList(string? text)
    {
        try
        {
            return ReadList(text, ResourceListKind.Packed);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Debug.LogError($"The packed resource list is unreadable ({e.Message}); every file is taken from the server.");
            packageResVersion = UnreadablePackedVersion;
            return null;
        }
    }

    private void GetLocalDownResVersion()
    {
        SetProgress(0.33f);
        bool read = GuardCheckStep(ReadLocalList);
        if (read)
        {
            GetResEnd();
        }
    }

    // The local list records what was downloaded. A list that cannot be read is moved aside and
    // counts as missing: the files on disk are then compared by digest and reused where current.
    // A recorded file that is missing or no longer carries its digest (checked through its stamp,
    // so an unchanged file is not hashed) counts as not downloaded, and its record is dropped.
    private void ReadLocalList()
    {
        string localPath = LocalListPath;
        if (!File.Exists(localPath) && !Directory.Exists(localPath))
        {
            NothingToCheckInFull();
            return;
        }

        ResourceList list;
        try
        {
            _localListText = File.ReadAllText(localPath);
            list = ReadList(_localListText, ResourceListKind.Local);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            _localListText = null;
            MoveAsideUnreadableList(localPath, e.Message);
            NothingToCheckInFull();
            return;
        }

        downLocalResVersion = list.Version;
        _previousLocalNames = [.. list.Entries.Select(e => e.Name)];
        _recordedVersion = list.Version;
        bool dropped = false;
        string? fullCheck = ContentCheck.Due();
        var damaged = new List<string>();
        if (fullCheck is not null)
        {
            Debug.Log($"Every downloaded file is checked in full ({fullCheck}).");
        }

        foreach (ResourceListEntry entry in list.Entries)
        {
            if (ResPathGuard.Refusal(entry.Name) is string refusal)
            {
                Debug.LogWarning($"The local list records \"{entry.Name}\", which is refused ({refusal}); the record is dropped.");
                dropped = true;
                continue;
            }

            if (fullCheck is not null)
            {
                if (FullCheckProblem(entry.Name, entry.Digest) is string problem)
                {
                    DropDamaged(entry.Name, problem);
                    damaged.Add(entry.Name);
                    dropped = true;
                    continue;
                }

                dicDownLoadLocalPath.Add(entry.Name, entry.Digest);
                continue;
            }

            // The stamp cache spares hashing an unchanged file; digests compare without regard to case.
            string? digest = Stamps.DigestOf(entry.Name);
            if (!string.Equals(digest, entry.Digest, StringComparison.OrdinalIgnoreCase))
            {
                Debug.LogWarning(digest is null
                    ? $"The downloaded file \"{entry.Name}\" is missing; it counts as not downloaded."
                    : $"The downloaded file \"{entry.Name}\" changed on disk; it counts as not downloaded.");
                dropped = true;
                continue;
            }

            dicDownLoadLocalPath.Add(entry.Name, entry.Digest);
        }

        _recordsDropped = dropped;
        if (dropped && downLocalResVersion is not null)
        {
            RewriteLocalRecord(downLocalResVersion);
        }

        if (fullCheck is not null)
        {
            ContentCheck.Checked(list.Entries.Count, damaged);
        }
    }

    // Without a readable local list nothing is recorded: a full check due has no file to look at.
    private static void NothingToCheckInFull()
    {
        if (ContentCheck.Due() is not null)
        {
            ContentCheck.Checked(0, []);
        }
    }

    private static void MoveAsideUnreadableList(string localPath, string why)
    {
        string aside = localPath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(localPath))
            {
                if (Directory.Exists(aside))
                {
                    Directory.Delete(aside, recursive: true);
                }

                Directory.Move(localPath, aside);
            }
            else
            {
                File.Move(localPath, aside, overwrite: true);
            }

            Debug.LogError($"The local list '{localPath}' was unreadable ({why}); it was moved to '{aside}' and the files on disk are compared by digest.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The local list '{localPath}' was unreadable ({why}) and could not be moved aside ({e.Message}); the files on disk are compared by digest.");
        }
    }

    private void GetResEnd()
    {
        SetProgress(0.36f);
        bool decided = GuardCheckStep(() =>
        {
            if (CompareVersion())
            {
                CompareFilesAndRecord(reportProgress: true);
            }
            else if (!string.IsNullOrEmpty(downLocalResVersion) && CompareStringVersions(packageResVersion, downLocalResVersion) > 0)
            {
                // The package is newer than what was downloaded: take every file from the package.
                dicDownLoadLocalPath.Clear();
                ListDamagedPackedFiles();
            }
            else if (IsSameDownloadedVersion())
            {
                // Beyond the plain decision, the server's version downloaded before has its files
                // compared again, so one that went missing or was healed is downloaded anew. It is a
                // check of the disk, not a step the player sees: the progress stays where a launch
                // without an update has it.
                Debug.Log("The files of version " + downCdnResVersion + " were downloaded before; they are compared again.");
                CompareFilesAndRecord(reportProgress: false);
            }
            else
            {
                ListDamagedPackedFiles();
            }
        });

        if (decided)
        {
            if (listNeedUpdate.Count == 0)
            {
                EndFullCheck(failed: false);
            }

            checkVersionEvent?.Invoke(listNeedUpdate.Count > 0);
        }
    }

    private void CompareFilesAndRecord(bool reportProgress)
    {
        CompareMd5Local(reportProgress);
        if (listNeedUpdate.Count == 0)
        {
            RecordFoundCopies();
            MarkCompleteIfRecorded();
        }
    }

    // The server's version was downloaded before (the comparison through the stamps costs a stat
    // per file). Compared without the comparison's log lines: those are the decision's alone.
    private bool IsSameDownloadedVersion() =>
        !string.IsNullOrEmpty(downLocalResVersion)
        && ResourceVersion.Compare(downCdnResVersion, packageResVersion) > 0
        && ResourceVersion.Compare(downCdnResVersion, downLocalResVersion) == 0;

    // Every file is already current (an earlier step may have been cut short before it rewrote the
    // list): the copies found stay recorded in memory for this launch, and the list on disk is brought
    // in line when it can be. A list that cannot be written costs the next launch a comparison, never
    // this check its answer.
    private void RecordFoundCopies()
    {
        if (ResourceList.Format(downCdnResVersion!, dicDownLoadLocalPath) == _localListText)
        {
            return;
        }

        try
        {
            WriteLocalList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("The local list could not be rewritten; the copies found are used for this launch: " + e.Message);
        }
    }

    internal bool CompareVersion()
    {
        int c1 = CompareStringVersions(downCdnResVersion, packageResVersion);
        if (string.IsNullOrEmpty(downLocalResVersion))
        {
            return c1 > 0;
        }

        if (c1 <= 0)
        {
            return false;
        }

        return CompareStringVersions(downCdnResVersion, downLocalResVersion) > 0;
    }

    internal static int CompareStringVersions(string? version1, string? version2)
    {
        Debug.Log("VersionCompare version1:" + version1 + " version2:" + version2);
        return ResourceVersion.Compare(version1, version2);
    }

    private static string GetDeviceId() => "&device_id=" + SdkMgr.Instance.GetDeviceId();

    private static string MemberJson(JsonNode? root, string name)
    {
        if (root is not JsonObject obj)
        {
            throw new JsonException($"The text is not a JSON object, so it has no member \"{name}\".");
        }

        if (!obj.TryGetPropertyValue(name, out JsonNode? member))
        {
            throw new KeyNotFoundException($"The JSON object has no member \"{name}\".");
        }

        return member is null ? "null" : member.ToJsonString(s_nodeJson);
    }

    private static ResourceList ReadList(string? text, ResourceListKind kind) =>
        ResourceList.Parse(text ?? throw new InvalidDataException($"The {kind} resource list has no text."), kind);

    /// <summary>Runs one step of the check; a failure ends the check with the retry dialog.</summary>
    private bool GuardCheckStep(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            FailCheck(e.Message);
            return false;
        }
    }

    // The line carries the request's own error text ("HTTP/1.1 404 Not Found"); the outcome gets the
    // sentence that also names the request.
    private void ConnectError(WebRequest request)
    {
        Debug.LogError("Connect Error:" + request.Error);
        RequestFailure failure = RequestFailure.Of(request);
        EndCheck(failure.Reason, failure.Kind);
    }

    // A check that cannot go on offers the same retry as a network error, so the player is never
    // left on a frozen loading screen.
    private void FailCheck(string reason, LaunchFailureKind kind = LaunchFailureKind.ContentDamaged)
    {
        Debug.LogError("Version check failed: " + reason);
        EndCheck(reason, kind);
    }

    // The reason goes to the launch outcome whatever the log switch says: the App's last line
    // ("Launch stopped at ...") tells a headless run and an operator why the dialog is up.
    private void EndCheck(string reason, LaunchFailureKind kind)
    {
        Debug.LogWarning("The version check ended: " + reason);
        // Only a server that cannot be reached may be played without: one that refused, or content
        // that arrived damaged, says something a start on the old content would ignore.
        if (kind == LaunchFailureKind.CannotReach && PrepareOffline())
        {
            LaunchOutcome.Current.NoteFailure(reason, kind);
            return;
        }

        ShowNetError(reason, kind, LaunchLinks.Current.NetErrorRetry);
    }

    // Every way to the dialog names its reason first: the dialog's text follows its kind, and the
    // App's last line ("Launch stopped at ...") says why. A "--verify" run has no player to answer
    // a dialog: its first one ends the run.
    private static void ShowNetError(string reason, LaunchFailureKind kind, Action? retry)
    {
        LaunchOutcome.Current.NoteFailure(reason, kind);
        if (ContentCheck.VerifyOnly)
        {
            ContentCheck.End(failed: true, name => instance?.StillMissing(name) ?? true, LaunchOutcome.Current.LastFailure);
        }

        LaunchLinks.Current.ShowNetError(retry);
    }

    private static void SetProgress(float value) => LaunchLinks.Current.SetLoading(value);
}
