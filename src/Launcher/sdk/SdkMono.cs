using Engine.Platform;
using Engine.Scenes;
using SDK;

/// <summary>
/// The incoming half of the native SDK bridge: the listener on the scene object "QKUnityManager". Each native
/// message names one of its lower-case methods; the method logs (if it has a line) and invokes its callback.
/// </summary>
public class SdkMono : Component
{
    public const string androidListenName = "QKUnityManager";
    public const string iosListenName = "IOSInteraction";

    private string HSToken = "";

    public Action<string>? OnVideoFinish;
    public Action<string>? OnVideoError;
    public Action<string>? OnVideoClose;
    public Action<string>? OnVideoOpensuccess;
    public Action<string>? OnGetAdInfo;
    public Action? OnIpSucess;
    public Action? OnIpForbid;
    public Action<string>? OnGetConfigCall;
    public Action? OnGetConfigFailedCall;
    public Action? OnSplashAdFinish;
    public Action? OnAgreeAndEnter;
    public Action? OnAgreeAlready;
    public Action? OnRefuseAndExist;
    public Action? OnClickPrivacy;
    public Action? OnClickUserRule;
    public Action<string>? OnGetWechatCode;
    public Action? OnYSDKLogin;
    public Action<string>? OnGetSMId;

    /// <summary>The region answer of the native side.</summary>
    public class IpData
    {
        public string? region;
        public bool is_forbid;
    }

    /// <summary>The last token delivered by the native side (never logged).</summary>
    internal string LastHSToken => HSToken;

    protected override void OnCreated()
    {
        // The native side addresses every answer to this name, in every later scene too.
        Owner.KeepAcrossScenes();
        Owner.Name = androidListenName;
    }

    public void Init()
    {
    }

    public void onAgreeAndEnter() => OnAgreeAndEnter?.Invoke();

    public void onAgreeAlready() => OnAgreeAlready?.Invoke();

    public void onRefuseAndExist() => OnRefuseAndExist?.Invoke();

    public void onGetConfig(string msg)
    {
        Log.Info("onGetConfig " + msg);
        OnGetConfigCall?.Invoke(msg);
    }

    public void initIpEnd(string msg)
    {
        IpData data = SdkJson.Read<IpData>(msg);
        if (data.is_forbid)
        {
            OnIpForbid?.Invoke();
            return;
        }

        OnIpSucess?.Invoke();
        Log.Info("initIpEnd:" + msg);
        SdkMgr.Instance.InitOtherSDK();
    }

    public void onVideoOpensuccess(string msg)
    {
        Log.Info("onVideoOpensuccess: " + msg);
        OnVideoOpensuccess?.Invoke(msg);
    }

    public void onVideoFinish(string msg)
    {
        Log.Info("onVideoFinish: " + msg);
        OnVideoFinish?.Invoke(msg);
    }

    public void onVideoClose(string msg)
    {
        Log.Info("onVideoClose:" + msg);
        OnVideoClose?.Invoke(msg);
    }

    public void onVideoError(string msg)
    {
        Log.Info("onVideoError:" + msg);
        OnVideoError?.Invoke(msg);
    }

    public void onGetAdInfo(string msg)
    {
        Log.Error("onGetAdInfo\uFF1A" + msg);
        OnGetAdInfo?.Invoke(msg);
    }

    public void onSplashAdFinish() => OnSplashAdFinish?.Invoke();

    public void onClickPrivacy() => OnClickPrivacy?.Invoke();

    public void onClickUserRule() => OnClickUserRule?.Invoke();

    public void onGetWechatCode(string code)
    {
        // The code is a login credential: say that it came, never what it is.
        Log.Info("onGetWechatCode: login code received");
        OnGetWechatCode?.Invoke(code);
    }

    public void onYSDKLoginSuccess() => OnYSDKLogin?.Invoke();

    public void getSMId(string id) => OnGetSMId?.Invoke(id);

    public void onGetHSToken(string token)
    {
        HSToken = token;
        Log.Info("onGetHSToken: token received");
    }
}
