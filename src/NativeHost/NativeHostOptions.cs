using Engine.Platform;

namespace NativeHost;

/// <summary>What the desktop native host runs with, read from the deployment settings.</summary>
public sealed class NativeHostOptions
{
    /// <summary>Game server base address for configuration, region and report intake; empty: none, use the settings.</summary>
    public string ServerUrl { get; init; } = "";

    /// <summary>Key text of the text cipher (secret).</summary>
    public string CipherKey { get; init; } = "";

    /// <summary>Secret of the route signature (secret).</summary>
    public string RouteSecret { get; init; } = "";

    public string ChannelName { get; init; } = "web";

    public string VersionName { get; private set; } = "1.0.0";

    public int VersionCode { get; init; } = 1;

    public string PackageName { get; private set; } = "com.tarnel.grovetally";

    /// <summary>Configuration JSON object pushed when no server is set or the server fails.</summary>
    public string LocalConfig { get; init; } = "{}";

    /// <summary>Region reported when no server is set or the server fails.</summary>
    public string LocalRegion { get; init; } = "CN";

    public bool LocalRegionForbidden { get; init; }

    public string PrivacyUrl { get; init; } = "";

    public string UserAgreementUrl { get; init; } = "";

    /// <summary>Whether the start shows the splash until the game closes it (off for screens such as the SDK demo).</summary>
    public bool ShowSplash { get; init; } = true;

    /// <summary>Seconds the splash stays at least before the consent card shows or the game closes it; a tap ends it sooner.</summary>
    public float SplashMinSeconds { get; init; } = 1.5f;

    /// <summary>Length of a video advertisement in seconds.</summary>
    public float VideoAdSeconds { get; init; } = 5f;

    /// <summary>Length of the splash advertisement in seconds.</summary>
    public float SplashAdSeconds { get; init; } = 3f;

    /// <summary>When false every video request answers with an error, as on a device without ad fill.</summary>
    public bool AdsAvailable { get; init; } = true;

    /// <summary>Language of the host's dialogs: "zh-CN" (the default) or "en".</summary>
    public string Locale { get; init; } = BuildLocale.Default;

    /// <summary>Screen size reported to the game when no window tells otherwise.</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>Folder for the consent answer and the reported events.</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>A copy with the application's own version text and package identifier.</summary>
    public NativeHostOptions WithApplication(string versionName, string packageName)
    {
        NativeHostOptions copy = (NativeHostOptions)MemberwiseClone();
        copy.VersionName = string.IsNullOrEmpty(versionName) ? VersionName : versionName;
        copy.PackageName = string.IsNullOrEmpty(packageName) ? PackageName : packageName;
        return copy;
    }

    /// <summary>Reads the "nativeHost.*" keys (and the page addresses) from the settings.</summary>
    public static NativeHostOptions FromSettings(Settings settings, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new NativeHostOptions
        {
            ServerUrl = settings.GetString("nativeHost.serverUrl", ""),
            CipherKey = settings.GetString("nativeHost.cipherKey", ""),
            RouteSecret = settings.GetString("nativeHost.routeSecret", ""),
            ChannelName = settings.GetString("nativeHost.channel", "web"),
            VersionName = settings.GetString("nativeHost.versionName", "1.0.0"),
            VersionCode = settings.GetInt("nativeHost.versionCode", 1),
            PackageName = settings.GetString("app.packageIdentifier", "com.tarnel.grovetally"),
            LocalConfig = settings.GetString("nativeHost.config", "{}"),
            LocalRegion = settings.GetString("nativeHost.region", "CN"),
            LocalRegionForbidden = settings.GetBool("nativeHost.regionForbidden", false),
            PrivacyUrl = settings.GetString("pages.privacy", ""),
            UserAgreementUrl = settings.GetString("pages.userAgreement", ""),
            ShowSplash = settings.GetBool("nativeHost.showSplash", true),
            SplashMinSeconds = (float)settings.GetDouble("nativeHost.splashSeconds", 1.5),
            VideoAdSeconds = (float)settings.GetDouble("nativeHost.videoAdSeconds", 5),
            SplashAdSeconds = (float)settings.GetDouble("nativeHost.splashAdSeconds", 3),
            AdsAvailable = settings.GetBool("nativeHost.adsAvailable", true),
            Locale = BuildLocale.Of(settings),
            ScreenWidth = settings.GetInt("window.width", Engine.Window.DesignScreen.DefaultWindowWidth),
            ScreenHeight = settings.GetInt("window.height", Engine.Window.DesignScreen.DefaultWindowHeight),
            DataDirectory = dataDirectory,
        };
    }
}
