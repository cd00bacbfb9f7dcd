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

    // Stored and invoked by the preload step (VersionMgr.LoadAllAsset.cs).
    private Action? loadEnd;

    // Consecutive failed attempts of the file at _downloadIndex; sets the pause before the next one.
    private int _downloadFailures;

    /// <summary>Complete bodies in a row whose digest differs from the list before the list itself is fetched again.</summary>
    internal const int MismatchesBeforeNewCheck = 3;

    private int _digestMismatches;

    private static readonly JsonSerializerOptions s_recordJson = new() { IncludeFields = true };

    // Re-serialised members keep "+", "/" and non-ASCII text as they are, so an encrypted payload
    // (Base64) reaches the decryption unchanged.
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
                ConnectError(request.Error);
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
                ConnectError(request.Error);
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
        Debug.Log("ResCallBack: " + json);
        UpdateData data = JsonSerializer.Deserialize<UpdateData>(json ?? "", s_recordJson)
            ?? throw new JsonException("The update record is null.");
        Debug.Log("ResURL: " + data.url);
        GameDefine.ResURL = data.url ?? "";
        m_DownloadMgr.StartRoutine(SendGetRes(GameDefine.ResURL + versionConfig, DownLoadResConfig, false));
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

            items.Add(new ResItem { res_path = entry.Name, res_md5 = entry.Digest, res_url = GameDefine.ResURL + entry.Name, res_size = entry.Size });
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
                FailCheck("The packed resource list could not be read.");
                yield break;
            }

            string? text = request.Text;
            bool read = GuardCheckStep(() =>
            {
                ResourceList list = ReadList(text, ResourceListKind.Packed);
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

    private void GetLocalDownResVersion()
    {
        SetProgress(0.33f);
        bool read = GuardCheckStep(() =>
        {
            string localPath = DownloadConfig.downLoadPath + "/" + versionFile;
            if (!File.Exists(localPath))
            {
                return;
            }

            ResourceList list = ReadList(File.ReadAllText(localPath), ResourceListKind.Local);
            downLocalResVersion = list.Version;
            foreach (ResourceListEntry entry in list.Entries)
            {
                dicDownLoadLocalPath.Add(entry.Name, entry.Digest);
            }
        });

        if (read)
        {
            GetResEnd();
        }
    }

    private void GetResEnd()
    {
        SetProgress(0.36f);
        bool decided = GuardCheckStep(() =>
        {
            if (CompareVersion())
            {
                CompareMd5Local();
                if (listNeedUpdate.Count == 0)
                {
                    RecordFoundCopies();
                }
            }
            else if (!string.IsNullOrEmpty(downLocalResVersion) && CompareStringVersions(packageResVersion, downLocalResVersion) > 0)
            {
                // The package is newer than what was downloaded: take every file from the package.
                dicDownLoadLocalPath.Clear();
            }
        });

        if (decided)
        {
            checkVersionEvent?.Invoke(listNeedUpdate.Count > 0);
        }
    }

    // Every file is already current (an earlier step may have been cut short before it rewrote the
    // list): the copies found stay recorded in memory for this launch, and the list on disk is brought
    // in line when it can be. A list that cannot be written costs the next launch a comparison, never
    // this check its answer.
    private void RecordFoundCopies()
    {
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
    private static bool GuardCheckStep(Action step)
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

    private static void ConnectError(string? error)
    {
        Debug.LogError("Connect Error:" + error);
        LaunchOutcome.Current.NoteFailure("the request to the server failed: " + error);
        ShowNetError(LaunchLinks.Current.NetErrorRetry);
    }

    // A check that cannot go on offers the same retry as a network error, so the player is never
    // left on a frozen loading screen.
    private static void FailCheck(string reason)
    {
        Debug.LogError("Version check failed: " + reason);
        LaunchOutcome.Current.NoteFailure(reason);
        ShowNetError(LaunchLinks.Current.NetErrorRetry);
    }

    private static void ShowNetError(Action? retry) => LaunchLinks.Current.ShowNetError(retry);

    private static void SetProgress(float value) => LaunchLinks.Current.SetLoading(value);
}
