using Engine.Bridge;

namespace Launcher.Tests.Sdk;

/// <summary>
/// A recording stand-in for the Java class behind the bridge, with the contract's 37 static methods and
/// their Java types; results are set per method name by the test.
/// </summary>
public sealed class FakeJavaHelper
{
    public FakeJavaHelper() => Constructed++;

    public static int Constructed { get; private set; }

    public static List<(string Method, object?[] Args)> Calls { get; } = [];

    public static Dictionary<string, object?> Results { get; } = [];

    public static void Install()
    {
        LauncherAnchors.Require();
        Constructed = 0;
        Calls.Clear();
        Results.Clear();
        JavaClasses.Register<FakeJavaHelper>("com.android.UnityInteractHelper");
    }

    private static void Record(string method, params object?[] args) => Calls.Add((method, args));

    private static T Answer<T>(string method, T fallback, params object?[] args)
    {
        Record(method, args);
        return Results.TryGetValue(method, out object? value) ? (T)value! : fallback;
    }

    public static void showRewardVideoAd(string json) => Record(nameof(showRewardVideoAd), json);

    public static void loadNewSplashAd(int isHotStart, int bottom) => Record(nameof(loadNewSplashAd), isHotStart, bottom);

    public static void FinishCustomSplash() => Record(nameof(FinishCustomSplash));

    public static void initIpCountry() => Record(nameof(initIpCountry));

    public static void initOtherSDK() => Record(nameof(initOtherSDK));

    public static string getConfig() => Answer(nameof(getConfig), "{}");

    public static string getClientInfo() => Answer(nameof(getClientInfo), "{}");

    public static string getChannelName() => Answer(nameof(getChannelName), "channel");

    public static string getVersionName() => Answer(nameof(getVersionName), "1.2.3");

    public static int getVersionCode() => Answer(nameof(getVersionCode), 42);

    public static string getRealCountry() => Answer(nameof(getRealCountry), "CN");

    public static string getNgister(string route, string time, string uuid) => Answer(nameof(getNgister), "sig", route, time, uuid);

    public static string getAesEncrypData(string content) => Answer(nameof(getAesEncrypData), "enc:" + content, content);

    public static string getAesDncrypData(string content) => Answer(nameof(getAesDncrypData), "dec:" + content, content);

    public static void requestSMId() => Record(nameof(requestSMId));

    public static string requestTDId() => Answer(nameof(requestTDId), "td");

    public static string getHSToken() => Answer(nameof(getHSToken), "hs");

    public static void reportData(string json) => Record(nameof(reportData), json);

    public static void reportKeyBehavior() => Record(nameof(reportKeyBehavior));

    public static void setUserInfo(string json) => Record(nameof(setUserInfo), json);

    public static void initQKParams(string json) => Record(nameof(initQKParams), json);

    public static void wxLogin() => Record(nameof(wxLogin));

    public static void ysdkLogin() => Record(nameof(ysdkLogin));

    public static void showToast(string message) => Record(nameof(showToast), message);

    public static void showCustomToast(string json) => Record(nameof(showCustomToast), json);

    public static void setVibrator(int duration) => Record(nameof(setVibrator), duration);

    public static void cancelVibrator() => Record(nameof(cancelVibrator));

    public static bool hasSafeArea() => Answer(nameof(hasSafeArea), true);

    public static int getScreenWidth() => Answer(nameof(getScreenWidth), 1080);

    public static int getScreenHeight() => Answer(nameof(getScreenHeight), 1920);

    public static int isNetworkAvailable() => Answer(nameof(isNetworkAvailable), 1);

    public static void openWebViewDialog(string title, string url, int kind, string extra) => Record(nameof(openWebViewDialog), title, url, kind, extra);

    public static void openFullDialog(string url) => Record(nameof(openFullDialog), url);

    public static void finishActivity() => Record(nameof(finishActivity));

    public static void onJump(string url) => Record(nameof(onJump), url);

    public static void unityLog(string logStatus, string message, string isUiShow) => Record(nameof(unityLog), logStatus, message, isUiShow);

    public static int getActivityNumByDate(string activity_date) => Answer(nameof(getActivityNumByDate), 3, activity_date);
}
