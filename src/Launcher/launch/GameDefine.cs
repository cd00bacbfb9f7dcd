using Engine.Platform;

/// <summary>
/// Process-wide launch settings: build flags, version texts, the remote-configuration flags and the
/// addresses and keys of the deployment. Deployment values come from <see cref="Settings.Current"/>
/// on every read, falling back to the defaults below, so a host or a test can swap the settings.
/// </summary>
public class GameDefine
{
    public static string clientAppVersion = "1.0.0.0";
    public static string baseVersion = "1.0.0.0";
    public static string resVersion = "1.0.0.0";
    public static Country Country = Country.EN;
    public static bool IsLog;
    public static bool IsOnLine = true;
    public static string ResURL = "";
    public static bool isFullPackage = true;
    public static bool isVersion = true;
    public static bool forbid_red_envelope = true;
    public static bool forbid_pai = true;
    public static bool auth_type;

    public static readonly bool IsBundleNameEncrypt = true;
    public static readonly int BundleOffSet = 43;
    public static readonly bool IsRemoveManifest = true;

    public const bool IsAndroid = true;
    public const bool IsDownLoadResInEditor = false;

    private const string currency_EN = "$";
    private const string currency_BR = "R$";
    private const string currency_IDN = "Rp";

    /// <summary>Release game-server origin (secure, no path).</summary>
    public static string ServerReleaseURL => Read(SettingKeys.ServerReleaseUrl, Defaults.ServerReleaseUrl);

    /// <summary>Test game-server origin followed by one path segment.</summary>
    public static string ServerTestURL => Read(SettingKeys.ServerTestUrl, Defaults.ServerTestUrl);

    public static string Privacy => Read(SettingKeys.Privacy, Defaults.Privacy);

    public static string PrivacyUser => Read(SettingKeys.PrivacyUser, Defaults.PrivacyUser);

    public static string TEAMURL => Read(SettingKeys.Team, Defaults.Team);

    public static string UseURL => Read(SettingKeys.Use, Defaults.Use);

    public static string HelpURL => Read(SettingKeys.Help, Defaults.Help);

    public static string GXURL => Read(SettingKeys.Filing, Defaults.Filing);

    /// <summary>Bundle decryption key: 16 ASCII letters and digits, the key the build encrypts with.</summary>
    public static string key => Read(SettingKeys.BundleKey, Defaults.BundleKey);

    public static string ServerURL => IsOnLine ? ServerReleaseURL : ServerTestURL;

    public static bool IsDecode => IsOnLine;

    public static string currency => Country switch
    {
        Country.EN => currency_EN,
        Country.ID => currency_IDN,
        _ => currency_BR,
    };

    private static string Read(string settingKey, string defaultValue) =>
        Settings.Current.GetString(settingKey, defaultValue);

    /// <summary>Keys of the deployment settings read by the launcher.</summary>
    public static class SettingKeys
    {
        public const string ServerReleaseUrl = "server.releaseUrl";
        public const string ServerTestUrl = "server.testUrl";
        public const string Privacy = "pages.privacy";
        public const string PrivacyUser = "pages.userAgreement";
        public const string Team = "pages.protocol";
        public const string Use = "pages.usage";
        public const string Help = "pages.helpCenter";
        public const string Filing = "pages.filingRecord";
        public const string BundleKey = "bundle.key";
        public const string SignSalt = "sign.salt";
    }

    /// <summary>Values used when the settings file does not name a key (the same as settings.json ships).</summary>
    internal static class Defaults
    {
        public const string ServerReleaseUrl = "https://game.grovetally.example";
        public const string ServerTestUrl = "http://test.grovetally.example/gt";
        public const string Privacy = "https://h5.grovetally.example/private?package_name=com.tarnel.grovetally";
        public const string PrivacyUser = "https://h5.grovetally.example/user?package_name=com.tarnel.grovetally";
        public const string Team = "https://h5.grovetally.example/protocol.html";
        public const string Use = "https://h5.grovetally.example/usage/";
        public const string Help = "https://h5.grovetally.example/help_center?package_name=com.tarnel.grovetally";
        public const string Filing = "https://h5.grovetally.example/filing?disable_auto_expose=1&font_scale=1&show_more_button=0&show_loading=1";
        public const string BundleKey = "Gr0veTa11yK3y016";
        public const string SignSalt = " quince";
    }
}
