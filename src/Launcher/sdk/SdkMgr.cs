using Engine.Bridge;
using Engine.Platform;
using Engine.Scenes;

namespace SDK;

/// <summary>
/// The outgoing half of the native SDK bridge: one object for the running engine (so, for the process) that
/// calls the static methods of the Java class <c>com.android.UnityInteractHelper</c>. Its log lines go
/// straight to the engine log.
/// </summary>
public partial class SdkMgr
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
}
