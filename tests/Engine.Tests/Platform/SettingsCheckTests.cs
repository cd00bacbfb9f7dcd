/*
 * Checks the warning lines that SettingsCheck.Warnings builds from a Settings object: one for a
 * value its setting does not take, and one for an unknown key. The tests fill the settings through
 * Override, FromFile or MergeEnvironment, and each of these leaves its own source name in the
 * line. Whole lines are compared in most cases, so a change of wording in the checker has to be
 * repeated here. Secret settings are the exception to showing the value, and the shipped settings
 * file must give no line at all.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public class SettingsCheckTests
{
    [Theory]
    // A wrong kind: the reader takes its default, and the line says so.
    [InlineData("server.embedded", "no", "Setting server.embedded (from --set) is \"no\", but it takes true or false; its default is used instead.")]
    [InlineData("server.port", "abc", "Setting server.port (from --set) is \"abc\", but it takes a whole number from 0 to 65535; its default is used instead.")]
    [InlineData("nativeHost.videoAdSeconds", "five", "Setting nativeHost.videoAdSeconds (from --set) is \"five\", but it takes a number of at least 0; its default is used instead.")]
    // Outside its set: the reader falls back as well.
    [InlineData("app.locale", "fr", "Setting app.locale (from --set) is \"fr\", but it takes one of zh-CN, en; its default is used instead.")]
    // Read as it is, but not what the setting expects.
    [InlineData("server.port", "70000", "Setting server.port (from --set) is \"70000\", but it takes a whole number from 0 to 65535.")]
    [InlineData("server.releaseUrl", "game.example:5000", "Setting server.releaseUrl (from --set) is \"game.example:5000\", but it takes an http:// or https:// address.")]
    // Unknown keys: the nearest known key when one is a typo away, none when nothing is close.
    [InlineData("server.embeded", "false", "Setting server.embeded (from --set) is not a known setting and has no effect; did you mean server.embedded?")]
    [InlineData("Server.Port", "5000", "Setting Server.Port (from --set) is not a known setting and has no effect; did you mean server.port?")]
    [InlineData("nativeHost.serverulr", "http://a", "Setting nativeHost.serverulr (from --set) is not a known setting and has no effect; did you mean nativeHost.serverUrl?")]
    [InlineData("colour.scheme", "dark", "Setting colour.scheme (from --set) is not a known setting and has no effect; see the settings section of the README.")]
    public void Warnings_OneLineNamingKeySourceAndWhatIsExpected(string key, string value, string expected)
    {
        var settings = new Settings();
        // Values given through Override are reported as coming from --set, which is why each
        // expected line above names that source.
        settings.Override([new(key, value)]);

        // The whole list is compared, so a second warning for the same key would fail the test
        // too.
        Assert.Equal([expected], SettingsCheck.Warnings(settings));
    }

    /// <summary>
    /// Values at the edge of what is accepted: 0 is the lowest port, and "False" and "EN" show that
    /// case does not matter in values. In keys it does, as the Server.Port row above shows.
    /// </summary>
    [Theory]
    [InlineData("server.embedded", "False")]
    [InlineData("server.port", "0")]
    [InlineData("app.locale", "EN")]
    [InlineData("nativeHost.serverUrl", "")]
    [InlineData("nativeHost.splashSeconds", "1.5")]
    [InlineData("pages.privacy", "https://h5.example/private?package_name=x")]
    public void Warnings_ForValuesTheSettingTakes_None(string key, string value)
    {
        var settings = new Settings();
        settings.Override([new(key, value)]);

        Assert.Empty(SettingsCheck.Warnings(settings));
    }

    [Fact]
    public void Warnings_NameTheFileOrTheEnvironmentVariableTheValueCameFrom()
    {
        using var dir = new TempDirectory();
        string file = Path.Combine(dir.Path, "settings.json");
        // Nested groups become dotted keys, so this sets window.width and server.embedded. The
        // second is valid here and gives a warning only once the environment replaces it.
        File.WriteAllText(file, """{ "window": { "width": "wide" }, "server": { "embedded": true } }""");
        Settings settings = Settings.FromFile(file);
        // Merged after the file, so the environment's value wins and the warning names the
        // variable. The prefix is dropped and the double underscore becomes a dot:
        // LAUNCHER_server__embedded sets server.embedded.
        settings.MergeEnvironment(new Dictionary<string, string>
        {
            ["LAUNCHER_server__embedded"] = "yes",
            // Not a setting (no group): the variable of the start trace, left alone.
            ["LAUNCHER_STARTUP_TRACE"] = "1",
        });

        // The order counts: server.embedded comes first although the file lists window before
        // server.
        Assert.Equal(
            [
                "Setting server.embedded (from the environment variable LAUNCHER_server__embedded) is \"yes\", but it takes true or false; its default is used instead.",
                $"Setting window.width (from the settings file '{file}') is \"wide\", but it takes a whole number of at least 1; its default is used instead.",
            ],
            SettingsCheck.Warnings(settings));
    }

    [Fact]
    public void Warnings_NeverShowASecretValue()
    {
        var settings = new Settings();
        // The first key is known and its value is accepted, so only the misspelt second one gives
        // a line.
        settings.Override([new("sign.salt", "s3cret"), new("sign.slat", "s3cret")]);

        IReadOnlyList<string> lines = SettingsCheck.Warnings(settings);

        Assert.Equal("Setting sign.slat (from --set) is not a known setting and has no effect; did you mean sign.salt?", Assert.Single(lines));
        // A second Override adds to the first, so the line for the misspelt key is still there.
        // The new line is therefore looked for with Contains instead of Single.
        settings.Override([new("bundle.key", "tooshort")]);
        Assert.Contains("Setting bundle.key (from --set) holds a secret that is not exactly 16 ASCII letters and digits.", SettingsCheck.Warnings(settings));
        Assert.DoesNotContain(SettingsCheck.Warnings(settings), l => l.Contains("tooshort", StringComparison.Ordinal));
        // This list was taken before the second Override and covers the first two values.
        Assert.DoesNotContain(lines, l => l.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void Catalog_EveryKeyTheShippedSettingsFileHoldsIsKnown()
    {
        // Five levels up lead from the build output folder (bin, configuration, framework) through
        // the test project and tests to the repository root. Moving the project or changing the
        // output layout breaks this path.
        string shipped = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "App", "settings.json");

        // Warnings also checks values, so a shipped value its setting does not take fails here
        // just like an unknown key.
        Assert.Empty(SettingsCheck.Warnings(Settings.FromFile(shipped)));
    }
}
