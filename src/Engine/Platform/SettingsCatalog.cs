namespace Engine.Platform;

/// <summary>One setting the program reads: its key, the kind of value it takes, and whether its value is a secret.</summary>
public sealed record KnownSetting(string Key, SettingKind Kind, bool Secret = false);

/// <summary>
/// Every key of the settings file, the environment and "--set" that some part of the program reads,
/// with the kind of value it takes. A key read anywhere is added here, one line, so that a start
/// checks it (<see cref="SettingsCheck"/>) instead of calling it unknown.
/// </summary>
public static class SettingsCatalog
{
    private static readonly SettingKind s_seconds = SettingKind.Number(0);

    public static IReadOnlyList<KnownSetting> All { get; } =
    [
        new("server.releaseUrl", SettingKind.WebAddress()),
        new("server.testUrl", SettingKind.WebAddress()),
        new("server.embedded", SettingKind.Flag),
        new("server.contentDir", SettingKind.Text),
        new("server.port", SettingKind.WholeNumber(0, 65535)),
        new("server.encryptEnvelope", SettingKind.Flag),
        new("pages.privacy", SettingKind.WebAddress()),
        new("pages.userAgreement", SettingKind.WebAddress()),
        new("pages.protocol", SettingKind.WebAddress()),
        new("pages.usage", SettingKind.WebAddress()),
        new("pages.helpCenter", SettingKind.WebAddress()),
        new("pages.filingRecord", SettingKind.WebAddress()),
        new("bundle.key", SettingKind.Matching(@"^[\x00-\x7F]{16}$", "exactly 16 ASCII letters and digits"), Secret: true),
        new("bundle.publicKey", SettingKind.Text),
        new("bundle.publicKeyFile", SettingKind.Text),
        new("sign.salt", SettingKind.Text, Secret: true),
        new("app.packageIdentifier", SettingKind.Text),
        new("app.packedDir", SettingKind.Text),
        new("app.dataDir", SettingKind.Text),
        new("app.dataPath", SettingKind.Text),
        new("app.version", SettingKind.Text),
        new("app.startupProfile", SettingKind.Flag),
        new("app.locale", SettingKind.OneOf("zh-CN", "en")),
        new("window.width", SettingKind.WholeNumber(1)),
        new("window.height", SettingKind.WholeNumber(1)),
        new("window.title", SettingKind.Text),
        new("window.idleRefreshSeconds", s_seconds),
        new("nativeHost.enabled", SettingKind.Flag),
        new("nativeHost.serverUrl", SettingKind.WebAddress(optional: true)),
        new("nativeHost.cipherKey", SettingKind.Text, Secret: true),
        new("nativeHost.routeSecret", SettingKind.Text, Secret: true),
        new("nativeHost.channel", SettingKind.Text),
        new("nativeHost.versionName", SettingKind.Text),
        new("nativeHost.versionCode", SettingKind.WholeNumber(0)),
        new("nativeHost.config", SettingKind.Text),
        new("nativeHost.region", SettingKind.Text),
        new("nativeHost.regionForbidden", SettingKind.Flag),
        new("nativeHost.showSplash", SettingKind.Flag),
        new("nativeHost.splashSeconds", s_seconds),
        new("nativeHost.videoAdSeconds", s_seconds),
        new("nativeHost.splashAdSeconds", s_seconds),
        new("nativeHost.adsAvailable", SettingKind.Flag),
        new("log.launcher", SettingKind.Flag),
        new("log.progress", SettingKind.Flag),
        new("net.connectTimeoutSeconds", s_seconds),
        new("net.readTimeoutSeconds", s_seconds),
        new("ui.font", SettingKind.Text),
        new("ui.systemFonts", SettingKind.Flag),
        new("download.concurrency", SettingKind.WholeNumber(1, 16)),
        new("download.patches", SettingKind.Flag),
        new("download.maxFileBytes", SettingKind.LargeWholeNumber(1)),
        new("download.minBytesPerSecond", SettingKind.Number(0)),
        new("download.floorWindowSeconds", s_seconds),
        new("download.stallSeconds", s_seconds),
        new("content.requireSignedList", SettingKind.Flag),
        new("content.maxListBytes", SettingKind.WholeNumber(1)),
        new("content.mirrors", SettingKind.Text),
        new("download.maxBytesPerSecond", SettingKind.WholeNumber(0)),
        new("launch.offline", SettingKind.OneOf("never", "ask", "auto")),
    ];

    private static readonly Dictionary<string, KnownSetting> s_byKey = All.ToDictionary(s => s.Key, StringComparer.Ordinal);

    /// <summary>The setting of this key, or none when no part of the program reads it.</summary>
    public static KnownSetting? Find(string key) => s_byKey.GetValueOrDefault(key);
}
