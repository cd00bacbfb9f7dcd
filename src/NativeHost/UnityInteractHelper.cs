/*
 * Answers calls on a Java class name by handing them to the desktop host. The type keeps no state:
 * a call goes to the host that DesktopSdkHost.Current returns at that moment, so one must be in
 * place before the methods that use it are called. Register ties the type to its Java name, and
 * constructing an instance signals the host. Two methods answer without the host: hasSafeArea is a
 * constant, and isNetworkAvailable asks ClientInfoSource directly.
 */
using Engine.Bridge;

namespace NativeHost;

/// <summary>
/// The Java class <c>com.android.UnityInteractHelper</c> as the desktop host provides it: a parameterless
/// constructor (the bridge's Init) and the 37 static methods, with Java String/int/boolean/void types.
/// Every method answers from <see cref="DesktopSdkHost.Current"/> on the main thread.
/// </summary>
public sealed class UnityInteractHelper
{
    public const string JavaClassName = "com.android.UnityInteractHelper";

    /// <summary>
    /// Creation is itself the signal: the instance stores nothing, and each further one calls the
    /// host again.
    /// </summary>
    public UnityInteractHelper() => Host.OnJavaObjectCreated();

    /// <summary>
    /// Read anew on each use rather than cached, so a replaced host takes effect at the next call.
    /// </summary>
    private static DesktopSdkHost Host => DesktopSdkHost.Current;

    /// <summary>Puts this class in the Java bridge's registry.</summary>
    public static void Register() => JavaClasses.Register<UnityInteractHelper>(JavaClassName);

    public static void showRewardVideoAd(string adRequestJson) => Host.RequestVideoAd(adRequestJson);

    public static void loadNewSplashAd(int isHotStart, int bottom) => Host.LoadSplashAd(isHotStart, bottom);

    public static void FinishCustomSplash() => Host.FinishCustomSplash();

    public static void initIpCountry() => Host.CheckRegion();

    public static void initOtherSDK() => Host.InitOtherSdks();

    public static string getConfig() => Host.GetConfigText();

    public static string getClientInfo() => Host.ClientInfoJson();

    public static string getChannelName() => Host.Options.ChannelName;

    public static string getVersionName() => Host.Options.VersionName;

    public static int getVersionCode() => Host.Options.VersionCode;

    public static string getRealCountry() => Host.RealCountry();

    public static string getNgister(string route, string time, string uuid) => Host.Sign(route, time, uuid);

    public static string getAesEncrypData(string content) => Host.Encrypt(content);

    public static string getAesDncrypData(string content) => Host.Decrypt(content);

    public static void requestSMId() => Host.RequestSmId();

    public static string requestTDId() => Host.TdId();

    /// <summary>
    /// The one string answer here declared nullable; the other string methods promise a value.
    /// </summary>
    public static string? getHSToken() => Host.HsToken();

    public static void reportData(string reportJson) => Host.Report(reportJson);

    /// <summary>
    /// Takes the same path as reportData, with a fixed event name and an empty params array.
    /// </summary>
    public static void reportKeyBehavior() => Host.Report("{\"eventName\":\"key_behavior\",\"params\":[]}");

    public static void setUserInfo(string userInfoJson) => Host.SetUserInfo(userInfoJson);

    public static void initQKParams(string sdkParamsJson) => Host.InitParams(sdkParamsJson);

    public static void wxLogin() => Host.StartLogin(LoginKind.WeChat);

    public static void ysdkLogin() => Host.StartLogin(LoginKind.Ysdk);

    public static void showToast(string message) => Host.ShowToast(message);

    public static void showCustomToast(string toastJson) => Host.ShowCustomToast(toastJson);

    public static void setVibrator(int duration) => Host.Vibrate(duration);

    public static void cancelVibrator() => Host.CancelVibrate();

    public static bool hasSafeArea() => false;

    public static int getScreenWidth() => Host.ScreenWidth();

    public static int getScreenHeight() => Host.ScreenHeight();

    /// <summary>
    /// An int, not a bool: 0 only for NetworkKind.None, 1 for every other kind of connection.
    /// </summary>
    public static int isNetworkAvailable() => ClientInfoSource.DetectNetwork() == NetworkKind.None ? 0 : 1;

    /// <summary>
    /// Only the address is used; title, kind and extra are dropped, so this ends in the same
    /// OpenPage call as openFullDialog and onJump.
    /// </summary>
    public static void openWebViewDialog(string title, string url, int kind, string extra) => Host.OpenPage(url);

    public static void openFullDialog(string url) => Host.OpenPage(url);

    public static void finishActivity() => Host.FinishActivity();

    public static void onJump(string url) => Host.OpenPage(url);

    public static void unityLog(string logStatus, string message, string isUiShow) => Host.UnityLog(logStatus, message, isUiShow);

    /// <summary>
    /// A date not written exactly as "yyyy-MM-dd", such as one with a one-digit month, counts as 0
    /// instead of failing.
    /// </summary>
    public static int getActivityNumByDate(string activityDate) => Host.Reports.CountOnDate(activityDate);
}
