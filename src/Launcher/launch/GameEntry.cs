using System.Reflection;
using AssetBundleFramework;
using Engine.Hot;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using SDK;
using TarnelGame.Url;

/// <summary>
/// Drives the launch from a cold start to the game's entry object: frame settings, the native SDK
/// bridge and consent, the remote configuration, the resource stages and the hand-over. It is also
/// the launch's anchor: the version check and the download reach the loading screen, the request
/// URL builder and the retry through <see cref="instance"/>.
/// </summary>
public class GameEntry : Component
{
    /// <summary>Present while the game code asks the next launch to skip the resource stages.</summary>
    public const string ExitLoginKey = "game_in_ExitLogin";

    private const string HotAssemblyName = "Assembly-CSharp";

    /// <summary>The running launch controller; cleared by <see cref="LoadingEnd"/>.</summary>
    public static GameEntry? instance;

    /// <summary>The loading screen of the launch scene.</summary>
    public Loading _Loading = null!;

    /// <summary>The request URL builder, created when the launch enters the game stage.</summary>
    public NetUrl? netUrl;

    // Set once the preload step of this process has ended, whatever it loaded (with GameDefine.isVersion
    // off it loads nothing); the exit-login shortcut relies on it.
    internal static bool HotCodeLoaded;

    private VersionMgr? versionMgr;
    private int GetConfigRetry = 10;
    private bool isIntoGame;

    protected override void OnStart()
    {
        instance = this;
        LaunchOutcome.Begin();
        AppInfo.TargetFrameRate = 60;
        AppInfo.VSync = false;
        AppInfo.NeverSleep = true;
        GameDefine.clientAppVersion = AppInfo.Version;
        RunningMark.Begin();
        _Loading.SetLoading(0);
        Debug.Log("Enter");
        InitSdk();
        if (KeyValueStore.Current.HasKey(ExitLoginKey))
        {
            if (!HotCodeLoaded)
            {
                // Left by a process that ended without its quit notice: the resources and the hot code
                // are not loaded here, so the launch goes the normal way.
                KeyValueStore.Current.DeleteKey(ExitLoginKey);
                Debug.Log("exit login key of an earlier process removed");
                return;
            }

            IntoGame();
            Debug.Log("exit login enter");
        }
    }

    protected override void OnApplicationQuit()
    {
        KeyValueStore.Current.DeleteKey(ExitLoginKey);
        RunningMark.End();
    }

    private void InitSdk()
    {
        SdkMgr.Instance.Init();
        SdkMgr.Instance.OnAgreeAlready(OnAgreeAlready);
        SdkMgr.Instance.OnRefuseAndExist(OnRefuseAndExist);
        SdkMgr.Instance.OnAgreeAndEnter(OnAgreeAndEnter);
    }

    public void OnAgreeAlready()
    {
        SdkMgr.Instance.CloseSplash();
        GameInit();
        Debug.Log("GameEntry OnAgreeAlready");
    }

    public void OnAgreeAndEnter()
    {
        Debug.Log("GameEntry OnAgreeAndEnter");
        SdkMgr.Instance.CloseSplash();
        GameInit();
        SdkMgr.Instance.ReportData("b_first_show_agreement", "b_first_show_agreement", "b_first_show_agreement");
    }

    public void OnRefuseAndExist()
    {
        LaunchOutcome.Current.Stop("the player refused the privacy policy and the user agreement");
        AppInfo.Quit();
    }

    private void GameInit()
    {
        Debug.Log("GameEntry GameInit");
        LaunchOutcome.Current.Enter(LaunchStage.Configuration);
        SdkMgr.Instance.GetClientInfo();
        Debug.Log("GameEntry GameInit end");
        SdkMgr.Instance.SetOnGetCoinfig(OnGetConfig);
    }

    public void OnGetConfig(string info)
    {
        SdkMgr.ConfmeData data = SdkJson.Read<SdkMgr.ConfmeData>(info);
        GameDefine.forbid_red_envelope = data.forbid_red_envelope;
        GameDefine.forbid_pai = data.forbid_pai;
        GameDefine.auth_type = data.ysdk_flag;
        IntoGame();
    }

    /// <summary>Enters the game stage once per launch scene.</summary>
    public void IntoGame()
    {
        if (isIntoGame)
        {
            Debug.Log("already into game ");
            return;
        }

        Debug.Log("into game fun");
        netUrl = new NetUrl();
        netUrl.Init();
        isIntoGame = true;
        if (!KeyValueStore.Current.HasKey(ExitLoginKey))
        {
            StartCheckVersion();
        }
        else
        {
            LoadComplate();
            KeyValueStore.Current.DeleteKey(ExitLoginKey);
        }
    }

    /// <summary>Starts a whole new version-check attempt (the network-error dialog's retry).</summary>
    public void NetErrotRetry()
    {
        // Content that arrived or lay on disk damaged: the retry's check looks at every downloaded file in full.
        if (LaunchOutcome.Current.LastFailureKind == LaunchFailureKind.ContentDamaged)
        {
            ContentCheck.Request("the retry after the content was damaged");
        }

        StartCheckVersion();
    }

    /// <summary>The game code no longer needs the launcher.</summary>
    public void LoadingEnd() => instance = null;

    /// <summary>Whether the loaded hot-update assembly defines a type of this simple name.</summary>
    public static bool CheckIfClassExistsInAssembly(string className)
    {
        Assembly assembly = HotRuntime.FindLoaded(HotAssemblyName)
            ?? throw new InvalidOperationException($"The hot-update assembly \"{HotAssemblyName}\" is not loaded.");
        foreach (Type type in assembly.GetTypes())
        {
            if (string.Equals(type.Name, className, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    // The pulled configuration: a second way into the game stage that applies the review verdict.
    private void InitIpAndForbid()
    {
        SdkMgr.Instance.SetOnGetCoinfig(OnGetConfigSuccess, OnGetConfigFail);
        GetConfig();
    }

    private void GetConfig()
    {
        string text = SdkMgr.Instance.GetConfig();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        SdkMgr.ConfmeData data = SdkJson.Read<SdkMgr.ConfmeData>(text);
        GameDefine.forbid_red_envelope = data.forbid_red_envelope;
        GameDefine.forbid_pai = data.forbid_pai;
        IntoGame();
    }

    public void OnGetConfigSuccess(string msg)
    {
        Debug.Log("ip-forbid success:" + msg);
        Config config = SdkJson.Read<Config>(msg);
        if (config.forbid_red_envelope)
        {
            Scenes.Load("GameEmpty");
            SdkMgr.Instance.ChangeView();
            return;
        }

        _Loading.HideReviewMask();
        IntoGame();
    }

    public void OnGetConfigFail()
    {
        Debug.Log("ip-forbid failed");
        if (GetConfigRetry >= 1)
        {
            GetConfig();
            GetConfigRetry--;
        }
        else
        {
            AppInfo.Quit();
        }
    }

    // Every attempt is a whole new check with a new manager; the previous one is dropped.
    private void StartCheckVersion()
    {
        StartupTrace.Mark(StartupStage.VersionCheckBegun);
        SdkMgr.Instance.ReportData("GameProgress", "CheckVersion", "Begin");
        LaunchOutcome.Current.Enter(LaunchStage.CheckVersion);
        versionMgr = new VersionMgr();
        versionMgr.StartCheckVersion(CheckVersionEnd);
    }

    public void CheckVersionEnd(bool isHaveUpdate)
    {
        SdkMgr.Instance.ReportData("GameProgress", "CheckVersion", "End");
        if (isHaveUpdate)
        {
            DownLoadFiles();
        }
        else
        {
            LoadAllAsset();
        }
    }

    private void DownLoadFiles()
    {
        if (versionMgr is null)
        {
            return;
        }

        SdkMgr.Instance.ReportData("GameProgress", "DownLoadFiles", "Begin");
        LaunchOutcome.Current.Enter(LaunchStage.DownLoadFiles);
        versionMgr.DownLoadFiles(DownLoadProgress, DownLoadAssetEnd);
    }

    public void DownLoadProgress(float progress) => _Loading.SetLoading(progress);

    public void DownLoadAssetEnd()
    {
        SdkMgr.Instance.ReportData("GameProgress", "DownLoadFiles", "End");
        LoadAllAsset();
    }

    private void LoadAllAsset()
    {
        // A "--verify" run ends with the check and its downloads.
        if (ContentCheck.VerifyOnly)
        {
            return;
        }

        SdkMgr.Instance.ReportData("GameProgress", "LoadAllAsset", "Begin");
        LaunchOutcome.Current.Enter(LaunchStage.LoadAllAsset);
        versionMgr!.LoadAllAsset(() =>
        {
            SdkMgr.Instance.ReportData("GameProgress", "LoadAllAsset", "End");
            HotCodeLoaded = true;
            LoadComplate();
        });
    }

    private void LoadComplate()
    {
        Debug.Log("LoadComplate");
        LaunchOutcome.Current.Enter(LaunchStage.HandOver);
        _Loading.SetLoading(0.6f);
        CallLater(nameof(InitGameEntry), 0.2f);
    }

    /// <summary>Instantiates the game's entry object under this component's object: the hand-over to the game code.</summary>
    public void InitGameEntry()
    {
        Debug.Log("InitGameEntry");
        if (SimpleLoader.InstantiateGameObject("AppRes/Entry/entry", Owner, ".prefab") is null)
        {
            if (versionMgr is { HealedThisCheck: true })
            {
                // A downloaded bundle it needs did not open and was removed: a new check downloads it again.
                VersionMgr.FailLoad("the entry object could not be loaded from the downloaded content");
                return;
            }

            LaunchOutcome.Current.Stop(versionMgr?.PackedToReinstall is { } damaged
                ? VersionMgr.ReinstallReason(damaged)
                : "the entry object \"AppRes/Entry/entry.prefab\" could not be loaded");
            return;
        }

        StartupTrace.Mark(StartupStage.EntryCreated);
        LaunchOutcome.Current.Enter(LaunchStage.Game);
    }
}
