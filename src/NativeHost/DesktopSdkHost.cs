using System.Globalization;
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
    private readonly HttpClient? _http;
    private readonly ConsentStore _consent;
    private readonly ReportLog _reports;
    private readonly Lazy<byte[]> _cipherKey;
    private readonly Lazy<string> _deviceId;
    private readonly string _sessionId = Guid.NewGuid().ToString("N");
    private readonly List<Toast> _toasts = [];
    private readonly object _gate = new();

    private bool _initDone;
    private bool _consentRemembered;
    private string? _pendingConsent;
    private bool _consentSent;
    private string? _config;
    private string? _region;
    private string? _hsToken;
    private int _adCounter;

    public DesktopSdkHost(NativeHostOptions options, Action<string, string>? send = null, Func<string?, bool>? openPage = null,
        Action? quit = null, HttpClient? http = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.DataDirectory, nameof(options));
        _options = options;
        _send = send ?? SendToListener;
        _openPage = openPage ?? WebPageOpener.Open;
        _quit = quit ?? AppInfo.Quit;
        _http = options.ServerUrl.Length > 0 ? http ?? SharedHttp.Client : null;
        _consent = new ConsentStore(options.DataDirectory);
        _reports = new ReportLog(options.DataDirectory);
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

    // ---- what the overlay draws ----

    public bool SplashVisible { get; private set; }

    public bool ConsentVisible { get; private set; }

    public VideoAdSession? VideoAd { get; private set; }

    public SplashAdSession? SplashAd { get; private set; }

    public LoginKind? LoginPrompt { get; private set; }

    public IReadOnlyList<Toast> Toasts => _toasts;

    /// <summary>Seconds of view shake left (vibration).</summary>
    public float ShakeRemaining { get; private set; }

    /// <summary>True once the further SDKs were initialised (only after an allowed region, or on the game's request).</summary>
    public bool OtherSdksReady { get; private set; }

    public string? UserInfoJson { get; private set; }

    public string? SdkParamsJson { get; private set; }

    /// <summary>Server requests still running (configuration, region, report forwarding).</summary>
    public int PendingRequests => Volatile.Read(ref _pendingRequests);

    private int _pendingRequests;

    /// <summary>Makes this the host behind the Java class of the current runtime and shows the start screens.</summary>
    public void Install()
    {
        EngineRuntime.Current.Services.Set(this);
        Start();
    }

    internal static void Uninstall() => EngineRuntime.CurrentOrNull?.Services.Set<DesktopSdkHost>(null);

    /// <summary>Start of the application: the splash, and the consent dialog unless an earlier start agreed.</summary>
    public void Start()
    {
        SplashVisible = _options.ShowSplash;
        _consentRemembered = _consent.HasAgreed();
        ConsentVisible = !_consentRemembered;
    }

    /// <summary>Advances the countdowns; call once a frame on the main thread with real seconds.</summary>
    public void Tick(float seconds)
    {
        if (VideoAd is { } ad && !ad.Finished)
        {
            ad.Remaining = Math.Max(0f, ad.Remaining - seconds);
            if (ad.Remaining <= 0f)
            {
                ad.Finished = true;
                _send("onVideoFinish", AdPayload(ad, "finish"));
            }
        }

        if (SplashAd is { } splash)
        {
            splash.Remaining -= seconds;
            if (splash.Remaining <= 0f)
            {
                EndSplashAd();
            }
        }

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

    // ---- the player's actions (overlay buttons) ----

    public void AgreeConsent()
    {
        if (!ConsentVisible)
        {
            return;
        }

        ConsentVisible = false;
        _consent.RecordAgreement(DateTimeOffset.UtcNow);
        _pendingConsent = "onAgreeAndEnter";
        FlushConsent();
    }

    public void RefuseConsent()
    {
        if (!ConsentVisible)
        {
            return;
        }

        ConsentVisible = false;
        _pendingConsent = "onRefuseAndExist";
        FlushConsent();
    }

    public void OpenPrivacyPolicy() => _openPage(_options.PrivacyUrl);

    public void OpenUserAgreement() => _openPage(_options.UserAgreementUrl);

    /// <summary>The close button of the video advertisement.</summary>
    public void CloseVideoAd()
    {
        if (VideoAd is not { } ad || !ad.CanClose)
        {
            return;
        }

        VideoAd = null;
        _send("onVideoClose", AdPayload(ad, ad.Finished ? "close" : "skip"));
    }

    public void SkipSplashAd()
    {
        if (SplashAd is not null)
        {
            EndSplashAd();
        }
    }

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

    // ---- the Java class's behaviour ----

    /// <summary>The Java object was created (the bridge's Init): the consent answer may go out now.</summary>
    internal void OnJavaObjectCreated()
    {
        _initDone = true;
        if (_consentRemembered && !_consentSent)
        {
            _pendingConsent = "onAgreeAlready";
        }

        FlushConsent();
    }

    // The answer waits for Init: a message sent before the listener has its callbacks would be lost.
    private void FlushConsent()
    {
        if (!_initDone || _consentSent || _pendingConsent is null)
        {
            return;
        }

        _consentSent = true;
        string message = _pendingConsent;
        _pendingConsent = null;
        _send(message, "");
        if (message != "onRefuseAndExist")
        {
            FetchConfig();
        }
    }

    internal void FinishCustomSplash() => SplashVisible = false;

    internal void RequestVideoAd(string? requestJson)
    {
        bool isForce;
        try
        {
            JsonNode? request = JsonNode.Parse(requestJson ?? "");
            if (request is not JsonObject obj)
            {
                throw new JsonException("not an object");
            }

            isForce = obj["is_force"]?.GetValue<bool>() ?? false;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            _send("onVideoError", ErrorPayload(1, "the advertisement request is not a JSON object with a boolean is_force"));
            return;
        }

        if (!_options.AdsAvailable)
        {
            _send("onVideoError", ErrorPayload(2, "no advertisement available"));
            return;
        }

        if (VideoAd is not null)
        {
            _send("onVideoError", ErrorPayload(3, "an advertisement is already showing"));
            return;
        }

        _adCounter++;
        var ad = new VideoAdSession("desktop-video-" + _adCounter.ToString(CultureInfo.InvariantCulture), isForce, _options.VideoAdSeconds);
        VideoAd = ad;
        _send("onVideoOpensuccess", AdPayload(ad, "open"));
        var info = new JsonObject
        {
            ["cpm"] = "0",
            ["isApp"] = "false",
            ["isClose"] = ad.CanClose ? "true" : "false",
            ["source"] = "desktop",
            ["unitId"] = ad.UnitId,
        };
        _send("onGetAdInfo", info.ToJsonString());
    }

    internal void LoadSplashAd(int isHotStart, int bottom)
    {
        SplashAd ??= new SplashAdSession(isHotStart, bottom, _options.SplashAdSeconds);
    }

    private void EndSplashAd()
    {
        SplashAd = null;
        _send("onSplashAdFinish", "");
    }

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

    internal string GetConfigText()
    {
        lock (_gate)
        {
            return _config ?? "";
        }
    }

    internal string RealCountry()
    {
        lock (_gate)
        {
            return _region ?? _options.LocalRegion;
        }
    }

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

    /// <summary>Screen size as the window reports it; set by the App when a window exists.</summary>
    public Func<(int Width, int Height)>? ScreenSize { get; set; }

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
        _reports.Append(text, DateTimeOffset.UtcNow);
        if (_http is not null)
        {
            ForwardReport(text);
        }
    }

    // ---- server exchanges (thread pool; answers through the thread-safe queue) ----

    private void FetchConfig()
    {
        if (_http is null)
        {
            PushConfig(ValidObjectOr(_options.LocalConfig, "{}"));
            return;
        }

        RunRequest(async () =>
        {
            string? fetched = await GetObjectText("/sdk/config");
            PushConfig(fetched ?? ValidObjectOr(_options.LocalConfig, "{}"));
        });
    }

    private void PushConfig(string config)
    {
        lock (_gate)
        {
            _config = config;
        }

        _send("onGetConfig", config);
    }

    internal void CheckRegion()
    {
        string local = new JsonObject { ["region"] = _options.LocalRegion, ["is_forbid"] = _options.LocalRegionForbidden }.ToJsonString();
        if (_http is null)
        {
            AnswerRegion(local);
            return;
        }

        RunRequest(async () => AnswerRegion(await GetObjectText("/sdk/region") ?? local));
    }

    private void AnswerRegion(string answer)
    {
        try
        {
            if (JsonNode.Parse(answer)?["region"]?.GetValue<string>() is string region)
            {
                lock (_gate)
                {
                    _region = region;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }

        _send("initIpEnd", answer);
    }

    private void ForwardReport(string json) => RunRequest(async () =>
    {
        try
        {
            using var content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
            using HttpResponseMessage response = await _http!.PostAsync(ServerAddress("/sdk/report"), content);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning($"Native host: the server refused a report ({(int)response.StatusCode}); it is kept in {ReportLog.FileName}.");
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Log.Warning("Native host: a report could not be forwarded (" + e.Message + "); it is kept in " + ReportLog.FileName + ".");
        }
    });

    private async Task<string?> GetObjectText(string route)
    {
        try
        {
            string text = await _http!.GetStringAsync(ServerAddress(route));
            if (JsonNode.Parse(text) is JsonObject)
            {
                return text;
            }

            Log.Warning($"Native host: the server's answer for {route} is not a JSON object; using the settings.");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            Log.Warning($"Native host: {route} failed ({e.Message}); using the settings.");
        }

        return null;
    }

    private Uri ServerAddress(string route) => new(_options.ServerUrl.TrimEnd('/') + route);

    private void RunRequest(Func<Task> work)
    {
        Interlocked.Increment(ref _pendingRequests);
        _ = Task.Run(async () =>
        {
            try
            {
                await work();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                Interlocked.Decrement(ref _pendingRequests);
            }
        });
    }

    private static string ValidObjectOr(string json, string fallback)
    {
        try
        {
            return JsonNode.Parse(json) is JsonObject ? json : fallback;
        }
        catch (JsonException)
        {
            Log.Warning("Native host: the configuration in the settings is not a JSON object; pushing an empty one.");
            return fallback;
        }
    }

    private static string AdPayload(VideoAdSession ad, string stage) =>
        new JsonObject { ["unitId"] = ad.UnitId, ["is_force"] = ad.IsForce, ["stage"] = stage }.ToJsonString();

    private static string ErrorPayload(int code, string message) =>
        new JsonObject { ["code"] = code, ["msg"] = message }.ToJsonString();
}

/// <summary>One pooled HTTP client for the host's few server requests.</summary>
internal static class SharedHttp
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = TimeSpan.FromSeconds(10),
    };
}
