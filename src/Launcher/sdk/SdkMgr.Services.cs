using System.Text.Json.Nodes;
using Engine.Platform;

namespace SDK;

public partial class SdkMgr
{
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
