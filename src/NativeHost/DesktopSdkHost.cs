using Engine.Platform;
using NativeHost.Crypto;

namespace NativeHost;

/// <summary>
/// The desktop stand-in for the publisher's SDK: what the Java class does behind its static methods, and
/// what the player sees (splash, consent, toasts, advertisements, login), kept as state that an overlay draws.
/// Everything but the server requests runs on the main thread; answers go out as native messages.
/// </summary>
public sealed partial class DesktopSdkHost
{
    /// <summary>The listener object the answers are addressed to.</summary>
    public const string ListenerName = "QKUnityManager";

    public const float ToastSeconds = 2f;
    public const float MaxShakeSeconds = 1.5f;

    private readonly NativeHostOptions _options;
    private readonly Action<string, string> _send;
    private readonly Func<string?, bool> _openPage;
    private readonly Action _quit;
    private readonly HostServerClient? _server;
    private readonly ConsentFlow _consent;
    private readonly AdvertisingSessions _ads;
    private readonly RemoteConfiguration _remote;
    private readonly ReportLog _reports;
    private readonly ReportOutbox _outbox;
    private readonly Lazy<byte[]> _cipherKey;
    private readonly Lazy<string> _deviceId;
    private readonly string _sessionId = Guid.NewGuid().ToString("N");
    private readonly List<Toast> _toasts = [];
    private readonly object _gate = new();
    private readonly TimeProvider _time;

    private string? _hsToken;
    private float _splashHold;
    private bool _splashFinishAsked;
    private bool _unsignedReportsSaid;

    public DesktopSdkHost(NativeHostOptions options, Action<string, string>? send = null, Func<string?, bool>? openPage = null, Action? quit = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.DataDirectory, nameof(options));
        _options = options;
        _send = send ?? SendToListener;
        _openPage = openPage ?? WebPageOpener.Open;
        _quit = quit ?? AppInfo.Quit;
        _time = time ?? TimeProvider.System;
        _server = options.ServerUrl.Length > 0 ? new HostServerClient(options.ServerUrl) : null;
        _remote = new RemoteConfiguration(options, _server, _send);
        _consent = new ConsentFlow(new ConsentStore(options.DataDirectory), _send, _remote.Fetch, _remote.Prefetch);
        _ads = new AdvertisingSessions(options, _send);
        _reports = new ReportLog(options.DataDirectory);
        _outbox = new ReportOutbox(options.DataDirectory);
        _cipherKey = new Lazy<byte[]>(() => TextCipher.DeriveKey(_options.CipherKey));
        _deviceId = new Lazy<string>(() => DeviceIdentity.ForThisMachine(_options.PackageName));
    }

    private static void SendToListener(string method, string text) => Engine.Bridge.NativeMessages.Send(ListenerName, method, text);

    /// <summary>The host the Java class answers from: the one <see cref="Install"/> put into the current runtime.</summary>
    public static DesktopSdkHost Current =>
        EngineRuntime.CurrentOrNull?.Services.Find<DesktopSdkHost>() ?? throw new InvalidOperationException("The desktop native host is not installed.");

    internal static bool IsInstalled => EngineRuntime.CurrentOrNull?.Services.Find<DesktopSdkHost>() is not null;

    public NativeHostOptions Options => _options;

    public ReportLog Reports => _reports;

    /// <summary>The line logged when the splash goes.</summary>
    public const string SplashClosedLine = "Splash closed";

    public bool SplashVisible { get; private set; }

    /// <summary>True while the splash still holds its minimum time: the consent card waits behind it and a tap ends it.</summary>
    public bool SplashHolding => _splashHold > 0f;

    /// <summary>The consent card on screen: asked for and no longer behind the splash.</summary>
    public bool ConsentVisible => _consent.DialogVisible && !SplashHolding;

    /// <summary>The consent answer is still open (the card is shown or waits behind the splash).</summary>
    public bool ConsentAwaited => _consent.DialogVisible;

    public VideoAdSession? VideoAd => _ads.Video;

    internal SplashAdSession? SplashAd => _ads.Splash;

    public LoginKind? LoginPrompt { get; private set; }

    public IReadOnlyList<Toast> Toasts => _toasts;

    /// <summary>Seconds of view shake left (vibration).</summary>
    public float ShakeRemaining { get; private set; }

    /// <summary>True once the further SDKs were initialised (only after an allowed region, or on the game's request).</summary>
    public bool OtherSdksReady { get; private set; }

    public string? UserInfoJson { get; private set; }

    public string? SdkParamsJson { get; private set; }

    /// <summary>Server requests still running (configuration, region, report forwarding).</summary>
    public int PendingRequests => _server?.PendingRequests ?? 0;

    /// <summary>How long the quit lets running server requests finish before it cuts them off.</summary>
    public static readonly TimeSpan QuitRequestBound = TimeSpan.FromMilliseconds(500);

    /// <summary>Logged at the quit when every running server request finished.</summary>
    public const string RequestsFinishedLine = "Native host: server requests finished before the quit";

    /// <summary>Logged at the quit when some server requests had to be cut off.</summary>
    public const string RequestsCutOffLine = "Native host: server requests cut off by the quit";

    /// <summary>
    /// For the quit, before the server goes: running server requests get <paramref name="bound"/> to
    /// finish, the rest are cut off (their reports are kept and sent on the next start), later ones
    /// are not sent. One line says which, when any was running.
    /// </summary>
    public async Task StopServerRequestsAsync(TimeSpan bound)
    {
        if (_server is null)
        {
            return;
        }

        (int running, int cutOff) = await _server.StopAsync(bound).ConfigureAwait(false);
        if (cutOff > 0)
        {
            Log.Info($"{RequestsCutOffLine} ({cutOff} of {running}); their reports are sent again on the next start.");
        }
        else if (running > 0)
        {
            Log.Info($"{RequestsFinishedLine} ({running}).");
        }
    }

    /// <summary>Screen size as the window reports it; set by the App when a window exists.</summary>
    public Func<(int Width, int Height)>? ScreenSize { get; set; }

    /// <summary>Makes this the host behind the Java class of the current runtime and shows the start screens.</summary>
    public void Install()
    {
        EngineRuntime.Current.Services.Set(this);
        Start();
        ResendKeptReports();
    }

    internal static void Uninstall() => EngineRuntime.CurrentOrNull?.Services.Set<DesktopSdkHost>(null);

    /// <summary>Start of the application: the splash, and the consent dialog unless an earlier start agreed.</summary>
    public void Start()
    {
        SplashVisible = _options.ShowSplash;
        _splashHold = _options.ShowSplash ? Math.Max(0f, _options.SplashMinSeconds) : 0f;
        _splashFinishAsked = false;
        _consent.Start();
    }

    /// <summary>A tap on the splash: it ends its minimum time now.</summary>
    public void SkipSplash()
    {
        if (SplashHolding)
        {
            EndSplashHold();
        }
    }

    private void EndSplashHold()
    {
        _splashHold = 0f;
        if (_splashFinishAsked)
        {
            CloseSplash();
        }
    }

    // Logged so that scripted runs can aim at the first frame without the splash.
    private void CloseSplash()
    {
        if (SplashVisible)
        {
            SplashVisible = false;
            Log.Info(SplashClosedLine);
        }
    }

    /// <summary>Advances the countdowns; call once a frame on the main thread with real seconds.</summary>
    public void Tick(float seconds)
    {
        if (SplashHolding)
        {
            _splashHold -= seconds;
            if (_splashHold <= 0f)
            {
                EndSplashHold();
            }
        }

        _ads.Tick(seconds);
        for (int i = _toasts.Count - 1; i >= 0; i--)
        {
            _toasts[i].Remaining -= seconds;
            if (_toasts[i].Remaining <= 0f)
            {
                _toasts.RemoveAt(i);
            }
        }

        ShakeRemaining = Math.Max(0f, ShakeRemaining - seconds);
    }
}
