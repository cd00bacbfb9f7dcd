using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Bridge;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;

namespace SDK;

/// <summary>
/// The outgoing half of the native SDK bridge: one object for the running engine (so, for the process) that
/// calls the static methods of the Java class <c>com.android.UnityInteractHelper</c>. Its log lines go
/// straight to the engine log.
/// </summary>
public class SdkMgr
{
    /// <summary>Java class of the publisher's SDK entry point.</summary>
    public const string JavaClassName = "com.android.UnityInteractHelper";

    private const string DeviceIdKey = "_deviceId";

    private string? mDeviceId;
    private JavaObject? mAndroidJavaObject;
    private ClientInfo? _clientInfo;
    private SdkMono? _sdkListen;

    /// <summary>The configuration switches the launch controller reads.</summary>
    public class ConfmeData
    {
        public bool ck_flag;
        public bool tly_flag;
        public bool forbid_red_envelope;
        public bool forbid_used;
        public bool ok_spin_flag;
        public bool dir_flag;
        public bool recog_ire;
        public bool recog_tf;
        public bool forbid_pai;
        public bool ysdk_flag;
    }

    // The single instance, none until Instance is first read. The engine keeps it with its other
    // services, so two engines in one process (tests) each have their own.
    private static SdkMgr? instance => EngineRuntime.CurrentOrNull?.Services.Find<SdkMgr>();

    /// <summary>The single instance, created on first read; the engine keeps it with its other services.</summary>
    public static SdkMgr Instance => instance ?? EngineRuntime.Current.Services.GetOrAdd(static () => new SdkMgr());

    /// <summary>The listener component on "QKUnityManager", looked up once and kept while it lives.</summary>
    public SdkMono? SDKListen
    {
        get
        {
            if (_sdkListen is not null && !_sdkListen.IsDestroyed)
            {
                return _sdkListen;
            }

            SceneObject listenObject = SceneObject.Find(SdkMono.androidListenName)
                ?? throw new InvalidOperationException($"No active scene object named \"{SdkMono.androidListenName}\" listens for the native SDK.");
            _sdkListen = listenObject.GetComponent<SdkMono>();
            return _sdkListen;
        }
    }

    // Tests start each case from a fresh bridge; the process itself never resets it.
    internal static void ResetForTests() => EngineRuntime.CurrentOrNull?.Services.Set<SdkMgr>(null);

    // ---- core (bridge) ----

    /// <summary>Creates the Java object once and checks that the listener exists.</summary>
    public void Init()
    {
        mAndroidJavaObject ??= new JavaObject(JavaClassName);
        Log.Info("mAndroidJavaObject");
        Log.Info(mAndroidJavaObject.ToString() ?? "");
        Listener().Init();
    }

    private void UnityCallMessage(string methodName, params object?[]? args)
    {
        args ??= [];
        JavaObject javaObject = JavaObjectOrFail(methodName);
        javaObject.CallStatic(methodName, args);
    }

    /// <summary>Calls a static Java method and converts its result to <typeparamref name="T"/> (bool, int or string).</summary>
    public T UnityCallMessage<T>(string methodName, params object?[]? args)
    {
        args ??= [];
        JavaObject javaObject = JavaObjectOrFail(methodName);
        return javaObject.CallStatic<T>(methodName, args);
    }

    private JavaObject JavaObjectOrFail(string methodName) =>
        mAndroidJavaObject
        ?? throw new InvalidOperationException($"SdkMgr.Init has not run; cannot call the Java method {methodName}.");

    // A lookup that yields an object without the component is as good as no listener for anything that stores.
    private SdkMono Listener() =>
        SDKListen ?? throw new InvalidOperationException($"The scene object \"{SdkMono.androidListenName}\" carries no SdkMono.");

    // ---- consent, configuration, region ----

    public void OnAgreeAlready(Action act)
    {
        SdkMono? listen = SDKListen;
        Log.Info(listen is null ? "**********" : "**********" + listen);
        Listener().OnAgreeAlready = act;
    }

    public void OnRefuseAndExist(Action act)
    {
        Log.Info("******OnRefuseAndExist");
        Listener().OnRefuseAndExist = act;
    }

    public void OnAgreeAndEnter(Action act) => Listener().OnAgreeAndEnter = act;

    public void SetOnGetCoinfig(Action<string> onGetConfig, Action onGetConfigFail)
    {
        Listener().OnGetConfigCall = onGetConfig;
        Listener().OnGetConfigFailedCall = onGetConfigFail;
    }

    public void SetOnGetCoinfig(Action<string> onGetConfig) => Listener().OnGetConfigCall = onGetConfig;

    /// <summary>The configuration text the native side holds now (none and empty returned as they are).</summary>
    public string GetConfig()
    {
        string result = UnityCallMessage<string>("getConfig");
        Log.Info("GetConfig " + result);
        return result;
    }

    public void GetMiddleCoinfig()
    {
    }

    public void SetIpCountryCallBack(Action onSucess, Action onForbid)
    {
        Listener().OnIpForbid = onForbid;
        Listener().OnIpSucess = onSucess;
    }

    public void InitIpCountry() => UnityCallMessage("initIpCountry");

    public void InitOtherSDK() => UnityCallMessage("initOtherSDK");

    // ---- client and device information ----

    /// <summary>The client information, fetched from the native side once and then kept.</summary>
    public ClientInfo GetClientInfo()
    {
        if (_clientInfo is not null)
        {
            return _clientInfo;
        }

        string json = UnityCallMessage<string>("getClientInfo");
        ClientInfo info = SdkJson.Read<ClientInfo>(json);
        _clientInfo = info;
        mDeviceId = info.device_id;
        return info;
    }

    /// <summary>The native device identifier once known, else a fallback made once and kept in the store.</summary>
    public string GetDeviceId()
    {
        if (!string.IsNullOrEmpty(mDeviceId))
        {
            return mDeviceId;
        }

        KeyValueStore store = KeyValueStore.Current;
        mDeviceId = store.GetString(DeviceIdKey, "");
        if (string.IsNullOrEmpty(mDeviceId))
        {
            // Digits only: the identifier travels unescaped in request queries.
            string now = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            mDeviceId = string.Format(CultureInfo.InvariantCulture, "_deviceId_{0}", now);
            store.SetString(DeviceIdKey, mDeviceId);
        }

        return mDeviceId;
    }

    public string GetChannelName() => UnityCallMessage<string>("getChannelName");

    public string GetVersionName() => UnityCallMessage<string>("getVersionName");

    public int GetVersionCode() => UnityCallMessage<int>("getVersionCode");

    public string GetRealCountry() => UnityCallMessage<string>("getRealCountry");

    /// <summary>The native side's signature of a request route, time and nonce.</summary>
    public string GetNgister(string route, long time, string uuid) =>
        UnityCallMessage<string>("getNgister", route, time.ToString(CultureInfo.InvariantCulture), uuid);

    public string GetEncryptData(string content) => UnityCallMessage<string>("getAesEncrypData", content);

    public string GetDecryptData(string content) => UnityCallMessage<string>("getAesDncrypData", content);

    public void RequestSMId(Action<string> cb)
    {
        Listener().OnGetSMId = cb;
        UnityCallMessage("requestSMId");
    }

    public string RequestTDId() => NullTextToEmpty(UnityCallMessage<string>("requestTDId"));

    public string Get_HSToken() => NullTextToEmpty(UnityCallMessage<string>("getHSToken"));

    private static string NullTextToEmpty(string result) => result == "null" ? "" : result;

    // ---- advertising ----

    /// <summary>Requests a video advertisement; <paramref name="parmas"/> is accepted and not sent.</summary>
    public void ShowRewardVideoAd(bool isForce, string parmas)
    {
        var data = new ADData { is_force = isForce };
        UnityCallMessage("showRewardVideoAd", SdkJson.Write(data));
    }

    public void showUnionRewardAd(Action<string> OnVideoFinish, Action<string> OnVideoError, Action<string> OnVideoClose,
        Action<string> OnVideoOpensuccess, Action<string> OnGetAdInfo, bool isForce)
    {
        Listener().OnVideoFinish = OnVideoFinish;
        Listener().OnVideoError = OnVideoError;
        Listener().OnVideoClose = OnVideoClose;
        Listener().OnVideoOpensuccess = OnVideoOpensuccess;
        Listener().OnGetAdInfo = OnGetAdInfo;
        ShowRewardVideoAd(isForce, "");
    }

    public void showAd(Action<string> OnVideoFinish, Action<string> OnVideoError, Action<string> OnVideoClose,
        Action<string> OnVideoOpensuccess, Action<string> OnGetAdInfo, bool isForce) =>
        showUnionRewardAd(OnVideoFinish, OnVideoError, OnVideoClose, OnVideoOpensuccess, OnGetAdInfo, isForce);

    public void showInterstitial(Action<string> OnVideoFinish, Action<string> OnVideoError, Action<string> OnVideoClose,
        Action<string> OnVideoOpensuccess)
    {
        Log.Info("<color=#70FF10>AD showInterstitial</color>");
        Listener().OnVideoFinish = OnVideoFinish;
        Listener().OnVideoError = OnVideoError;
        Listener().OnVideoClose = OnVideoClose;
        Listener().OnVideoOpensuccess = OnVideoOpensuccess;
        ShowRewardVideoAd(true, "");
    }

    public void LoadNewSplashAd(Action OnVideoFinishint, int isHotStart, int bottom)
    {
        Listener().OnSplashAdFinish = OnVideoFinishint;
        UnityCallMessage("loadNewSplashAd", isHotStart, bottom);
    }

    public void CloseSplash() => UnityCallMessage("FinishCustomSplash");

    // ---- reporting, login, device services ----

    public void ReportData(string eventName, string paramName, string paramValue)
    {
        var data = new ReportData
        {
            eventName = eventName,
            params1 = [new ReportParamData { paramName = paramName, paramValue = paramValue }],
        };
        ReportData(data);
    }

    /// <summary>Sends an event report; the parameter list reaches the native side under "params".</summary>
    public void ReportData(ReportData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        List<ReportParamData> parameters = data.params1
            ?? throw new ArgumentException("A report needs a parameter list.", nameof(data));
        foreach (ReportParamData parameter in parameters)
        {
            Log.Info("ReportData:" + data.eventName + " " + parameter.paramName + " " + parameter.paramValue);
        }

        string json = SdkJson.Write(data).Replace("params1", "params", StringComparison.Ordinal);
        UnityCallMessage("reportData", json);
    }

    public void ReportKeyBehavior() => UnityCallMessage("reportKeyBehavior");

    public void SetUserInfo(ADUserInfo userInfo) => UnityCallMessage("setUserInfo", SdkJson.Write(userInfo));

    public void InitQKParams(ParamData data) => UnityCallMessage("initQKParams", SdkJson.Write(data));

    public void WxLogin(Action<string> code_cb)
    {
        Listener().OnGetWechatCode = code_cb;
        UnityCallMessage("wxLogin");
    }

    /// <summary>Registers the YSDK login callback on the listener found earlier (no new lookup).</summary>
    public void OnYSDKLoginSuccess(Action ysdLogin)
    {
        SdkMono listen = _sdkListen
            ?? throw new InvalidOperationException("The native SDK listener has not been looked up yet; call Init first.");
        listen.OnYSDKLogin = ysdLogin;
    }

    public void YsdkLogin() => UnityCallMessage("ysdkLogin");

    public void ShowToast(string msg) => UnityCallMessage("showToast", msg);

    public void ShowCustomToast(string msg)
    {
        var toast = new JsonObject
        {
            ["width"] = 500,
            ["height"] = 300,
            ["alpha"] = 0.8,
            ["tips"] = msg,
            ["font"] = 0,
            ["rate"] = 30,
        };
        string json = toast.ToJsonString(SdkJson.Options);
        Log.Info("+++showCustomToast" + json);
        UnityCallMessage("showCustomToast", json);
    }

    public void SetVibrator(int duration) => UnityCallMessage("setVibrator", duration);

    public void CancelVibrator() => UnityCallMessage("cancelVibrator");

    public bool HasSafeArea() => UnityCallMessage<bool>("hasSafeArea");

    public int GetScreenWidth() => UnityCallMessage<int>("getScreenWidth");

    public int GetScreenHeight() => UnityCallMessage<int>("getScreenHeight");

    public bool IsNetworkAvailable() => UnityCallMessage<int>("isNetworkAvailable") == 1;

    public void OpenPrivacyDialog(string title, string url) => UnityCallMessage("openWebViewDialog", title, url, 0, "");

    public void OpenUserDialog(string title, string url) => UnityCallMessage("openWebViewDialog", title, url, 1, "");

    public void OpenHelpCenter(string title, string url, KeFuInfo info) =>
        UnityCallMessage("openWebViewDialog", title, url, 2, SdkJson.Write(info));

    public void OpenRecord(string title, string url) => UnityCallMessage("openWebViewDialog", title, url, 0, "");

    public void OpenFullScreenURL(string title, string url) => UnityCallMessage("openFullDialog", url);

    public void FinishActivity() => UnityCallMessage("finishActivity");

    public void OnJump(string url)
    {
        Log.Info("OnJump: " + url);
        UnityCallMessage("onJump", url);
    }

    public void UnityLog(string logStatus, string message, string isUiShow) =>
        UnityCallMessage("unityLog", logStatus, message, isUiShow);

    public int getActivityNumByDate(string activity_date) => UnityCallMessage<int>("getActivityNumByDate", activity_date);

    public void ChangeView()
    {
    }
}
