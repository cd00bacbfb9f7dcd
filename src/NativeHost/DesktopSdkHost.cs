using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;
using NativeHost.Crypto;

namespace NativeHost;

/// <summary>
/// The desktop stand-in for the publisher's SDK: what the Java class does behind its static methods, and
/// what the player sees (splash, consent, toasts, advertisements, login), kept as state that an overlay draws.
/// Everything but the server requests runs on the main thread; answers go out as native messages.
/// </summary>
public sealed class DesktopSdkHost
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

    public void AgreeConsent() => _consent.Agree();

    public void RefuseConsent() => _consent.Refuse();

    public void OpenPrivacyPolicy() => _openPage(_options.PrivacyUrl);

    public void OpenUserAgreement() => _openPage(_options.UserAgreementUrl);

    /// <summary>The close button of the video advertisement.</summary>
    public void CloseVideoAd() => _ads.CloseVideo();

    public void SkipSplashAd() => _ads.SkipSplash();

    public void ConfirmLogin()
    {
        if (LoginPrompt is not { } kind)
        {
            return;
        }

        LoginPrompt = null;
        if (kind == LoginKind.WeChat)
        {
            _send("onGetWechatCode", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        }
        else
        {
            string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
            lock (_gate)
            {
                _hsToken = token;
            }

            _send("onYSDKLoginSuccess", "");
            _send("onGetHSToken", token);
        }
    }

    public void CancelLogin() => LoginPrompt = null;

    /// <summary>The Java object was created (the bridge's Init): the consent answer may go out now.</summary>
    internal void OnJavaObjectCreated() => _consent.OnJavaObjectCreated();

    // A second start closes the splash at once; it still stays its minimum time, as on a phone.
    internal void FinishCustomSplash()
    {
        _splashFinishAsked = true;
        if (!SplashHolding)
        {
            CloseSplash();
        }
    }

    internal void RequestVideoAd(string? requestJson) => _ads.RequestVideo(requestJson);

    internal void LoadSplashAd(int isHotStart, int bottom) => _ads.LoadSplash(isHotStart, bottom);

    internal void StartLogin(LoginKind kind) => LoginPrompt = kind;

    internal void ShowToast(string? message) =>
        _toasts.Add(new Toast(message ?? "", ToastSeconds, 0, 0, 0.75f, custom: false));

    internal void ShowCustomToast(string? toastJson)
    {
        try
        {
            if (JsonNode.Parse(toastJson ?? "") is not JsonObject toast)
            {
                throw new JsonException("not an object");
            }

            int width = toast["width"]?.GetValue<int>() ?? 500;
            int height = toast["height"]?.GetValue<int>() ?? 300;
            float alpha = (float)(toast["alpha"]?.GetValue<double>() ?? 0.8);
            string tips = toast["tips"]?.GetValue<string>() ?? "";
            _toasts.Add(new Toast(tips, ToastSeconds, Math.Clamp(width, 1, 4096), Math.Clamp(height, 1, 4096), Math.Clamp(alpha, 0f, 1f), custom: true));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning("Native host: custom toast ignored, its description is not a valid JSON object.");
        }
    }

    internal void Vibrate(int milliseconds) => ShakeRemaining = Math.Clamp(milliseconds / 1000f, 0f, MaxShakeSeconds);

    internal void CancelVibrate() => ShakeRemaining = 0f;

    internal void OpenPage(string? url) => _openPage(url);

    internal void FinishActivity() => _quit();

    internal void InitOtherSdks()
    {
        OtherSdksReady = true;
        Log.Info("Native host: further SDKs initialised");
    }

    internal void SetUserInfo(string? json)
    {
        UserInfoJson = json;
        Log.Info("Native host: player profile received");
    }

    internal void InitParams(string? json)
    {
        SdkParamsJson = json;
        Log.Info("Native host: SDK parameters received");
    }

    internal void UnityLog(string? status, string? message, string? isUiShow)
    {
        string text = "Game: " + message;
        switch (status?.Trim().ToLowerInvariant())
        {
            case "e" or "error":
                Log.Error(text);
                break;
            case "w" or "warn" or "warning":
                Log.Warning(text);
                break;
            default:
                Log.Info(text);
                break;
        }

        if (isUiShow is "true" or "1")
        {
            ShowToast(message);
        }
    }

    internal string GetConfigText() => _remote.ConfigText;

    internal void CheckRegion() => _remote.CheckRegion();

    internal string RealCountry() => _remote.Region;

    internal string? HsToken()
    {
        lock (_gate)
        {
            return _hsToken ?? "null";
        }
    }

    internal string ClientInfoJson() => ClientInfoSource.Build(new ClientFacts(
        _sessionId,
        _deviceId.Value,
        ClientInfoSource.DetectNetwork(),
        _options.VersionName,
        _options.ChannelName,
        _options.PackageName,
        System.Runtime.InteropServices.RuntimeInformation.OSDescription,
        Environment.OSVersion.Version.ToString(),
        ClientInfoSource.PlatformName(),
        ScreenWidth(),
        ScreenHeight())).ToJsonString();

    internal string DeviceId => _deviceId.Value;

    internal int ScreenWidth() => ScreenSize?.Invoke().Width ?? _options.ScreenWidth;

    internal int ScreenHeight() => ScreenSize?.Invoke().Height ?? _options.ScreenHeight;

    internal void RequestSmId() => _send("getSMId", SmId());

    internal string SmId() => "sm_" + DeviceIdentity.Derive(_deviceId.Value, "sm", _options.PackageName);

    internal string TdId() => "td_" + DeviceIdentity.Derive(_deviceId.Value, "td", _options.PackageName);

    internal string Sign(string route, string time, string uuid) => RouteSigner.Sign(_options.RouteSecret, route, time, uuid);

    internal string Encrypt(string content) => TextCipher.Encrypt(_cipherKey.Value, content);

    internal string Decrypt(string content) => TextCipher.Decrypt(_cipherKey.Value, content);

    internal void Report(string? json)
    {
        string text = json ?? "";
        DateTimeOffset now = _time.GetUtcNow();
        _reports.Append(text, now);
        Forward(text, now);
    }

    /// <summary>Sends the reports an earlier start could not deliver; called once the host is installed.</summary>
    internal void ResendKeptReports()
    {
        if (_server is null)
        {
            return;
        }

        foreach ((string report, DateTimeOffset time) in _outbox.TakeAll(_time.GetUtcNow()))
        {
            Forward(report, time);
        }
    }

    private void Forward(string report, DateTimeOffset happened)
    {
        if (_server is null)
        {
            return;
        }

        if (_options.RouteSecret.Length == 0)
        {
            // The server takes only signed reports; without the secret they stay in the local file.
            if (!_unsignedReportsSaid)
            {
                _unsignedReportsSaid = true;
                Log.Warning($"Native host: reports are not forwarded without the route-signing secret; they stay in {ReportLog.FileName}.");
            }

            return;
        }

        HostServerClient server = _server;
        _server.Run(async () =>
        {
            if (await server.PostReportAsync(report, ReportQuery(happened)) == HostServerClient.ReportOutcome.Failed)
            {
                _outbox.Add(report, happened);
            }
        });
    }

    /// <summary>Who sent the report and when it happened, signed like the version query (route signature, time, nonce).</summary>
    private string ReportQuery(DateTimeOffset happened)
    {
        string nonce = Guid.NewGuid().ToString();
        string et = (_time.GetUtcNow().ToUnixTimeSeconds() + 300).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return "device_id=" + Uri.EscapeDataString(DeviceId)
            + "&version_name=" + Uri.EscapeDataString(_options.VersionName)
            + "&channel_name=" + Uri.EscapeDataString(_options.ChannelName)
            + "&launch_id=" + _sessionId
            + "&report_time=" + ReportOutbox.TimeText(happened)
            + "&nonce_str=" + nonce
            + "&et=" + et
            + "&ngister=" + Uri.EscapeDataString(Sign(HostServerClient.ReportRoute, et, nonce));
    }
}
