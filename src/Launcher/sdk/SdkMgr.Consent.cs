using Engine.Platform;

namespace SDK;

public partial class SdkMgr
{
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
}
