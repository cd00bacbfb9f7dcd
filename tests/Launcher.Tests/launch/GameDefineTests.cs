/*
 * Covers the deployment values of GameDefine: addresses, keys, the currency sign and the release
 * or test switch. Values are looked up in Settings.Current with a built-in default behind them, so
 * tests replace the settings and read the properties again. Since settings, country and the online
 * switch are static, they are saved before each test and put back after it. One test also compares
 * the shipped settings file with the defaults in code.
 */
using System.Text.Json;
using Engine.Platform;
using Launcher.Tests;

namespace Launcher.Tests.Launch;

[Collection(LauncherAnchors.Name)]
public sealed class GameDefineTests : IDisposable
{
    private readonly Settings _savedSettings = Settings.Current;
    private readonly Country _savedCountry = GameDefine.Country;
    private readonly bool _savedOnLine = GameDefine.IsOnLine;

    public void Dispose()
    {
        Settings.Current = _savedSettings;
        GameDefine.Country = _savedCountry;
        GameDefine.IsOnLine = _savedOnLine;
    }

    /// <summary>
    /// The undefined value 7 gets the same sign as CN and BR, so an unknown country falls back to
    /// R$ instead of raising.
    /// </summary>
    [Theory]
    [InlineData(Country.CN, "R$")]
    [InlineData(Country.EN, "$")]
    [InlineData(Country.BR, "R$")]
    [InlineData(Country.ID, "Rp")]
    [InlineData((Country)7, "R$")]
    public void Currency_ForEachCountry_GivesItsSign(Country country, string expected)
    {
        GameDefine.Country = country;

        Assert.Equal(expected, GameDefine.currency);
    }

    [Theory]
    [InlineData(true, "https://release.test", true)]
    [InlineData(false, "http://test.test/seg", false)]
    public void ServerUrl_FollowsIsOnLine(bool onLine, string expectedUrl, bool expectedDecode)
    {
        // Both addresses are given different values, so picking the wrong one cannot pass
        // unnoticed.
        Settings.Current = new Settings
        {
            [GameDefine.SettingKeys.ServerReleaseUrl] = "https://release.test",
            [GameDefine.SettingKeys.ServerTestUrl] = "http://test.test/seg",
        };

        GameDefine.IsOnLine = onLine;

        Assert.Equal(expectedUrl, GameDefine.ServerURL);
        Assert.Equal(expectedDecode, GameDefine.IsDecode);
    }

    [Fact]
    public void ServerUrl_SwitchingIsOnLineAtRunTime_ChangesTheNextRead()
    {
        Settings.Current = new Settings();
        GameDefine.IsOnLine = true;
        string release = GameDefine.ServerURL;

        // The address is worked out at each read, so flipping the switch takes effect without a
        // restart; a value cached on first use would fail here.
        GameDefine.IsOnLine = false;

        Assert.Equal(GameDefine.ServerTestURL, GameDefine.ServerURL);
        Assert.NotEqual(release, GameDefine.ServerURL);
        Assert.False(GameDefine.IsDecode);
    }

    [Fact]
    public void DeploymentValues_WithoutSettings_HaveTheirDocumentedShape()
    {
        Settings.Current = new Settings();

        // The release address is https with a host and no trailing slash; the test address is http
        // with exactly one path segment.
        Assert.Matches("^https://[^/]+$", GameDefine.ServerReleaseURL);
        Assert.Matches("^http://[^/]+/[^/]+$", GameDefine.ServerTestURL);
        // The key must be 16 letters or digits; the override test below uses a value of the same
        // length.
        Assert.Matches("^[A-Za-z0-9]{16}$", GameDefine.key);
        AssertPage(GameDefine.Privacy, "/private", "package_name");
        AssertPage(GameDefine.PrivacyUser, "/user", "package_name");
        AssertPage(GameDefine.HelpURL, "/help_center", "package_name");
        Assert.EndsWith(".html", new Uri(GameDefine.TEAMURL).AbsolutePath, StringComparison.Ordinal);
        Assert.EndsWith("/", GameDefine.UseURL, StringComparison.Ordinal);
        string gxQuery = new Uri(GameDefine.GXURL).Query;
        // Only the presence of each parameter is checked, so their values and order may change
        // freely.
        foreach (string name in new[] { "disable_auto_expose", "font_scale", "show_more_button", "show_loading" })
        {
            Assert.Contains(name + "=", gxQuery, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void DeploymentValues_FromSettings_OverrideTheDefaults()
    {
        Settings.Current = new Settings { [GameDefine.SettingKeys.BundleKey] = "ABCDEFGHIJ012345" };

        Assert.Equal("ABCDEFGHIJ012345", GameDefine.key);
    }

    [Fact]
    public void ShippedSettingsFile_NamesEveryKeyWithTheCodeDefault()
    {
        // Reads the settings file from the source tree, so a default changed in code but not in
        // the file, or the other way round, fails the test.
        Settings shipped = Settings.FromFile(Path.Combine(RepoRoot(), "src", "App", "settings.json"));
        var expected = new Dictionary<string, string>
        {
            [GameDefine.SettingKeys.ServerReleaseUrl] = GameDefine.Defaults.ServerReleaseUrl,
            [GameDefine.SettingKeys.ServerTestUrl] = GameDefine.Defaults.ServerTestUrl,
            [GameDefine.SettingKeys.Privacy] = GameDefine.Defaults.Privacy,
            [GameDefine.SettingKeys.PrivacyUser] = GameDefine.Defaults.PrivacyUser,
            [GameDefine.SettingKeys.Team] = GameDefine.Defaults.Team,
            [GameDefine.SettingKeys.Use] = GameDefine.Defaults.Use,
            [GameDefine.SettingKeys.Help] = GameDefine.Defaults.Help,
            [GameDefine.SettingKeys.Filing] = GameDefine.Defaults.Filing,
            [GameDefine.SettingKeys.BundleKey] = GameDefine.Defaults.BundleKey,
            [GameDefine.SettingKeys.SignSalt] = GameDefine.Defaults.SignSalt,
        };

        foreach ((string settingKey, string value) in expected)
        {
            Assert.Equal(value, shipped[settingKey]);
        }

        // The page addresses name the package the platform runs as by default.
        string packageId = new ApplicationState(new Settings()).PackageIdentifier;
        Assert.Equal(packageId, shipped["app.packageIdentifier"]);
        Assert.EndsWith("package_name=" + packageId, shipped[GameDefine.SettingKeys.Privacy], StringComparison.Ordinal);
    }

    private static void AssertPage(string address, string path, string queryKey)
    {
        var uri = new Uri(address);
        Assert.Equal(path, uri.AbsolutePath);
        Assert.StartsWith("?" + queryKey + "=", uri.Query, StringComparison.Ordinal);
        // With no ampersand the query holds a single parameter, which means the package name is
        // the whole rest of the address.
        Assert.DoesNotContain("&", uri.Query, StringComparison.Ordinal);
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds Launcher.slnx. For a base directory of
    /// /r/bin/ the first step merely drops the trailing slash, giving /r/bin, then /r. Above the
    /// root GetDirectoryName gives null, which ends the loop and raises.
    /// </summary>
    internal static string RepoRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Launcher.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        return dir ?? throw new InvalidOperationException("The repository root was not found above the test binaries.");
    }
}
