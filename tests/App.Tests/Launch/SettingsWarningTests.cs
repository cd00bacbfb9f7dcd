/*
 * Starts the real App with bad settings given by --set and reads its output. The first test
 * expects warnings and a normal exit, the second an error about the bundle key.
 */
namespace App.Tests.Launch;

/// <summary>What the App says at start about settings it cannot use as given.</summary>
public sealed class SettingsWarningTests
{
    [Fact]
    public void Start_WithATypoAWrongKindAndAValueOutsideItsSet_OneWarningEach_AndTheMissingHostServer()
    {
        using var dir = new TempDirectory();

        using AppProcess app = AppProcess.RunAsUser(
            "--headless", "--frames", "1", "--data-dir", dir.Path,
            "--set", "server.embeded=true", "--set", "server.embedded=false", "--set", "server.port=abc", "--set", "app.locale=fr",
            "--set", "nativeHost.serverUrl=");

        // Bad values fall back to defaults, so the run must still end normally after its one
        // frame.
        Assert.True(app.ExitCode == 0, app.ToString());
        string[] warnings = [.. app.Out.Where(l => l.StartsWith("WARN", StringComparison.Ordinal))];
        // The whole list is compared, so an extra, missing or reordered warning fails. The
        // settings come sorted by name, not in the order given: app.locale is passed last but
        // reported first.
        Assert.Equal(
            [
                "Setting app.locale (from --set) is \"fr\", but it takes one of zh-CN, en; its default is used instead.",
                "Setting server.embeded (from --set) is not a known setting and has no effect; did you mean server.embedded?",
                "Setting server.port (from --set) is \"abc\", but it takes a whole number from 0 to 65535; its default is used instead.",
                "nativeHost.serverUrl is not set: with server.embedded=false the native host sends no reports and uses its local configuration (nativeHost.config); set it to the game server's address.",
            ],
            warnings.Select(l => l["WARN".Length..].TrimStart()));
        // server.embedded=false was taken: no embedded server started.
        Assert.False(app.Has("Embedded game server on"), app.ToString());
    }

    [Fact]
    public void Start_WithABundleKeyThatIsNot16Characters_TheErrorNamesTheSettingAndWhereItCameFrom()
    {
        // Consent is already given, so no consent question holds up the start before the key is
        // checked.
        using var data = new DataDir(consentGiven: true);

        using AppProcess app = AppProcess.Start(data.Path, SampleContent.CurrentServer, ["--headless", "--frames", "36000", "--set", "bundle.key=short", "--quit-on-log", "must be exactly 16"], quitInGame: false);
        app.WaitForExit(TimeSpan.FromSeconds(120));

        // "short" has 5 characters, so the length rule rejects it; the message names the setting
        // and its source.
        Assert.True(app.Has("The bundle key \"bundle.key\" from --set must be exactly 16 ASCII letters and digits"), app.Tail());
        // The rejected key must not be printed. This searches for the bare word, so an unrelated
        // log line containing "short" would fail the test too.
        Assert.False(app.Has("short"), app.Tail());
    }
}
