namespace App.Tests.Launch;

/// <summary>The App's command line and the code it ends with, as a user or a script meets them.</summary>
public sealed class AppCommandLineTests : IDisposable
{
    private readonly TempDirectory _dir = new("e2e-cli-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Help_ListsEveryOptionWithItsMeaning()
    {
        using AppProcess app = AppProcess.RunAsUser("--help");

        Assert.True(app.ExitCode == 0, app.ToString());
        string[] options = ["--headless", "--data-dir", "--frames", "--consent", "--quit-on-log", "--set", "--settings", "--screenshot", "--screenshot-on-log", "--click", "--clicks-after-log", "--scene", "--help", "--version"];
        foreach (string option in options)
        {
            // An option's line starts with its names and its value's name; its meaning follows in words.
            string[]? line = app.Out.Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                .FirstOrDefault(t => t.TakeWhile(IsSyntax).Select(n => n.TrimEnd(',')).Contains(option));
            Assert.True(line is not null, $"{option} is not listed:\n{app}");
            Assert.True(line!.SkipWhile(IsSyntax).Count(w => w.Any(char.IsLetter)) >= 2, $"{option} has no meaning: {string.Join(' ', line!)}");
        }

        Assert.Empty(app.Err);
    }

    private static bool IsSyntax(string token) => token.StartsWith('-') || token.StartsWith('<');

    [Fact]
    public void Version_PrintsTheVersionAlone()
    {
        using AppProcess app = AppProcess.RunAsUser("--version");

        Assert.True(app.ExitCode == 0, app.ToString());
        Assert.Matches(@"^\d+\.\d+\.\d+", Assert.Single(app.Out));
    }

    [Theory]
    [InlineData("--bogus", "", "'--bogus'")]
    [InlineData("--set", "window.width", "'window.width'")]
    [InlineData("--frames", "ten", "'ten'")]
    [InlineData("--consent", "maybe", "'maybe'")]
    [InlineData("--settings", "{missing}", "{missing}' does not exist")]
    [InlineData("--settings", "{notjson}", "{notjson}' is not valid JSON (line 2")]
    [InlineData("--settings", "{folder}", "{folder}' is a folder, not a file")]
    public void BadCommandLine_OneLineNamingTheCulprit_ExitCode2(string option, string value, string named)
    {
        string missing = Path.Combine(_dir.Path, "nowhere.json");
        string notJson = Path.Combine(_dir.Path, "broken.json");
        File.WriteAllText(notJson, "{\n  \"window\": { \"width\": 540,, }\n}");
        string Fill(string text) => text.Replace("{missing}", missing, StringComparison.Ordinal).Replace("{notjson}", notJson, StringComparison.Ordinal).Replace("{folder}", _dir.Path, StringComparison.Ordinal);
        string[] args = value.Length == 0 ? [option] : [option, Fill(value)];

        // Last, so that a later value of the same option cannot stand in for it.
        using AppProcess app = AppProcess.RunAsUser(["--headless", "--frames", "1", "--data-dir", _dir.Path, .. args]);

        Assert.True(app.ExitCode == 2, app.ToString());
        string line = Assert.Single(app.Err);
        Assert.StartsWith("Launcher.App: ", line);
        Assert.Contains(Fill(named), line);
        Assert.Empty(app.Out);
    }

    [Fact]
    public void DataDirectoryThatIsAFile_OneLineNamingIt_ExitCode1()
    {
        string file = Path.Combine(_dir.Path, "data");
        File.WriteAllText(file, "not a folder");

        using AppProcess app = AppProcess.RunAsUser("--headless", "--frames", "1", "--data-dir", file);

        Assert.True(app.ExitCode == 1, app.ToString());
        string line = Assert.Single(app.Err);
        Assert.StartsWith("Launcher.App: The data directory cannot be used: ", line);
        Assert.Contains(file, line);
    }

    [Fact]
    public void OptionGivenTwice_TheLaterValueWins()
    {
        using AppProcess app = AppProcess.RunAsUser("--headless", "--data-dir", _dir.Path, "--frames", "6000", "--frames", "3", "--consent", "agree", "--consent", "refuse");

        Assert.True(app.ExitCode == 1, app.ToString());
        Assert.StartsWith("ERROR Launch stopped at consent: ", app.Err[^1]);
    }

    public static TheoryData<string[], int, string> Endings => new()
    {
        // Only waiting: nobody answered the consent dialog before the frame limit.
        { ["--frames", "30"], 0, "INFO  The App quit while the launch was at consent; no error had stopped it." },
        { ["--consent", "refuse"], 1, "ERROR Launch stopped at consent: the player refused the privacy policy and the user agreement" },
        {
            ["--consent", "agree", "--set", "server.embedded=false", "--set", "server.releaseUrl=http://127.0.0.1:9", "--set", "server.testUrl=http://127.0.0.1:9",
                "--set", "log.launcher=true", "--quit-on-log", "Connect Error"],
            // The address without its signed query (device id, nonce, signature), then the reason.
            1, "ERROR Launch stopped at the version check: the request to the server failed: POST http://127.0.0.1:9/u3dupdate: "
        },
        // Bundles built with another key do not open: the preload ends with the first bundle.
        { ["--consent", "agree", "--set", "bundle.key=An0therBundleKey", "--quit-on-log", "did not open"], 1, "ERROR Launch stopped at loading the code and bundles: Asset bundle '" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Headless_QuitsWhereTheLaunchStood_LastLineSaysWhyAndTheCodeTellsFailureFromWaiting(string[] args, int code, string lastLine)
    {
        using AppProcess app = AppProcess.RunAsUser(["--headless", "--data-dir", _dir.Path, "--frames", "6000", .. args]);

        Assert.True(app.ExitCode == code, app.ToString());
        // The verdict is written after everything else, on the stream of its level.
        IReadOnlyList<string> stream = code == 0 ? app.Out : app.Err;
        Assert.True(stream.Count > 0 && stream[^1].StartsWith(lastLine, StringComparison.Ordinal), app.ToString());
        Assert.DoesNotContain(code == 0 ? app.Err : app.Out, l => l.Contains("Launch stopped at", StringComparison.Ordinal) || l.Contains("no error had stopped it", StringComparison.Ordinal));
    }
}
