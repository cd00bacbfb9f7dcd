using Engine.Storage;

namespace App.Tests.Launch;

/// <summary>
/// The whole launch, headless, as a player's machine runs it: the App process, the embedded game and
/// content server on 127.0.0.1, the desktop native host, the sample content the build made.
/// </summary>
public sealed class ProductLaunchTests
{
    private static readonly Report[] NoUpdateReports =
    [
        new("loading_scene_show", "", ""),
        new("GameProgress", "CheckVersion", "Begin"),
        new("GameProgress", "CheckVersion", "End"),
        new("GameProgress", "LoadAllAsset", "Begin"),
        new("GameProgress", "LoadAllAsset", "End"),
    ];

    [Fact]
    public void Launch_NoUpdateTwice_ReachesEntryAndDownloadsNothing()
    {
        using var data = new DataDir();

        using AppProcess first = data.Run(SampleContent.CurrentServer);
        AssertReachedGame(first);
        Assert.Equal(NoUpdateReports, data.Reports());
        // The packed list equals the server's: no comparison, no download, no local list.
        Assert.Equal([0f, 0.2f, 0.23f, 0.28f, 0.33f, 0.36f, 0.6f], first.Progress());
        Assert.False(File.Exists(Path.Combine(data.Path, SampleContent.LocalListName)));
        Assert.False(Directory.Exists(Path.Combine(data.Path, "appres")));

        using AppProcess second = data.Run(SampleContent.CurrentServer);
        AssertReachedGame(second);
        Assert.Equal([.. NoUpdateReports, .. NoUpdateReports], data.Reports());
        Assert.DoesNotContain("Begin download update files", second.Log);
    }

    [Fact]
    public void Launch_ServerAhead_DownloadsChangedFilesThenSecondStartFindsNothing()
    {
        IReadOnlyList<string> changed = SampleContent.ChangedFiles(SampleContent.UpdateServer);
        Assert.NotEmpty(changed);
        using var data = new DataDir();

        using AppProcess first = data.Run(SampleContent.UpdateServer);
        AssertReachedGame(first);
        Assert.Equal(
            [
                new("loading_scene_show", "", ""),
                new("GameProgress", "CheckVersion", "Begin"),
                new("GameProgress", "CheckVersion", "End"),
                new("GameProgress", "DownLoadFiles", "Begin"),
                new("GameProgress", "DownLoadFiles", "End"),
                new("GameProgress", "LoadAllAsset", "Begin"),
                new("GameProgress", "LoadAllAsset", "End"),
            ],
            data.Reports());

        // 0.4 for the comparison, then 0.4 + 0.2 i / n before each file and 0.6 after the last,
        // 1 once everything is written, 0.6 when the entry is scheduled.
        int n = changed.Count;
        float[] expected = [0f, 0.2f, 0.23f, 0.28f, 0.33f, 0.36f, 0.4f, 0.4f, .. Enumerable.Range(0, n + 1).Select(i => 0.4f + 0.2f * i / n), 1f, 0.6f];
        Assert.Equal(expected.Length, first.Progress().Count);
        Assert.All(expected.Zip(first.Progress()), p => Assert.Equal(p.First, p.Second, 0.0001f));

        Assert.Equal(n, first.Lines.Count(l => l.Contains("Begin download update files", StringComparison.Ordinal)));
        SampleContent.AssertDataDirMatchesServer(data.Path, SampleContent.UpdateServer);

        // The second start finds the local list up to date.
        int before = data.Reports().Count;
        using AppProcess second = data.Run(SampleContent.UpdateServer);
        AssertReachedGame(second);
        Assert.DoesNotContain("Begin download update files", second.Log);
        Assert.DoesNotContain(data.Reports().Skip(before), r => r.Name == "DownLoadFiles");
        SampleContent.AssertDataDirMatchesServer(data.Path, SampleContent.UpdateServer);
    }

    [Fact]
    public void Launch_ExitLoginKeyLeftByEarlierProcess_KeyRemovedAndEveryStageRuns()
    {
        // A process that ended without its quit notice leaves the key behind; this process has loaded
        // no resources or hot code, so the shortcut would enter a game that is not there.
        using var data = new DataDir();
        KeyValueStore.Open(data.StoreFile).SetString("game_in_ExitLogin", "1");

        using AppProcess app = data.Run(SampleContent.UpdateServer);

        AssertReachedGame(app, allowWarnings: true);
        Assert.Contains("exit login key of an earlier process removed", app.Log);
        Assert.DoesNotContain("exit login enter", app.Log);
        Assert.Contains(data.Reports(), r => r == new Report("GameProgress", "DownLoadFiles", "End"));
        SampleContent.AssertDataDirMatchesServer(data.Path, SampleContent.UpdateServer);
        Assert.False(KeyValueStore.Open(data.StoreFile).HasKey("game_in_ExitLogin"));
    }

    [Fact]
    public void Launch_ConsentRefused_AppQuitsBeforeAnyStage()
    {
        using var data = new DataDir(consentGiven: false);

        // The frame limit is far off: ending at all means the App quit by itself.
        using AppProcess app = data.Run(SampleContent.CurrentServer, TimeSpan.FromSeconds(60), "--consent", "refuse", "--frames", "1000000");

        Assert.Equal(1, app.ExitCode);
        Assert.DoesNotContain("GameEntry GameInit", app.Log);
        Assert.DoesNotContain(AppProcess.GameStartedLine, app.Log);
        Assert.DoesNotContain(data.Reports(), r => r.Event is "GameProgress" or "b_first_show_agreement");
        Assert.Equal([0f], app.Progress());

        // The report the refusal sends reaches the embedded server before it stops, or, cut off by the
        // quit, is kept for the next start: exactly once, never lost, never a failed forward.
        Assert.Contains(data.Reports(), r => r.Event == "loading_scene_show");
        Assert.DoesNotContain("could not be forwarded", app.Log, StringComparison.Ordinal);
        string outbox = Path.Combine(data.Path, NativeHost.ReportOutbox.FileName);
        int kept = File.Exists(outbox) ? File.ReadAllLines(outbox).Count(l => l.Contains("loading_scene_show", StringComparison.Ordinal)) : 0;
        Assert.Equal(1, ServerEvents(data, "loading_scene_show") + kept);
        Assert.True(kept == 0 || app.Has(NativeHost.DesktopSdkHost.RequestsCutOffLine), app.Tail());
    }

    // Events of one name the embedded server stored in its data directory's event store.
    private static int ServerEvents(DataDir data, string eventName)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data.Path, "server", "events.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using Microsoft.Data.Sqlite.SqliteCommand count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM events WHERE event_name = $name";
        count.Parameters.AddWithValue("$name", eventName);
        return Convert.ToInt32(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Launch_ConsentGivenNow_ReportsFirstAgreementThenLaunches()
    {
        using var data = new DataDir(consentGiven: false);

        using AppProcess app = data.Run(SampleContent.CurrentServer, "--consent", "agree");

        AssertReachedGame(app);
        Assert.Contains("GameEntry OnAgreeAndEnter", app.Log);
        IReadOnlyList<Report> reports = data.Reports();
        Assert.Single(reports, r => r == new Report("b_first_show_agreement", "b_first_show_agreement", "b_first_show_agreement"));
        Assert.Equal(NoUpdateReports.Skip(1), reports.Where(r => r.Event == "GameProgress"));

        // The next start finds the consent remembered: the native side answers at once, nothing is asked.
        using AppProcess next = data.Run(SampleContent.CurrentServer);
        AssertReachedGame(next);
        Assert.Contains("GameEntry OnAgreeAlready", next.Log);
        Assert.Single(data.Reports(), r => r.Event == "b_first_show_agreement");
    }

    [Theory]
    // A field of the wrong type: the record cannot be read, the configuration step fails, nothing follows.
    [InlineData("{\"forbid_red_envelope\":\"no\"}", false)]
    [InlineData("[true]", true)]
    // The desktop native host never pushes a text that is not a JSON object: it pushes an empty one instead.
    [InlineData("forbid_red_envelope=false", true)]
    public void Launch_ConfigurationTextBroken_StopsOnlyWhenTheRecordCannotBeRead(string config, bool goesOn)
    {
        using var data = new DataDir();

        // No game server: the configuration is the native host's own, and the launch goes no further than the check.
        using AppProcess app = data.Run(null, TimeSpan.FromSeconds(60), "--frames", "120", "--set", "server.embedded=false",
            "--set", "server.releaseUrl=http://127.0.0.1:9", "--set", "server.testUrl=http://127.0.0.1:9", "--set", "nativeHost.config=" + config);

        Assert.Contains("GameEntry GameInit end", app.Log);
        if (goesOn)
        {
            // Past the configuration the check finds no server: the run stops there, or is still waiting for it at the frame limit.
            Assert.Equal(app.Log.Contains("Launch stopped at the version check", StringComparison.Ordinal) ? 1 : 0, app.ExitCode);
            Assert.Contains("into game fun", app.Log);
            Assert.Contains(data.Reports(), r => r == new Report("GameProgress", "CheckVersion", "Begin"));
        }
        else
        {
            Assert.Equal(1, app.ExitCode);
            Assert.Contains("Launch stopped at the remote configuration: System.Text.Json.JsonException", app.Log);
            Assert.DoesNotContain("into game fun", app.Log);
            Assert.DoesNotContain(data.Reports(), r => r.Event == "GameProgress");
            Assert.Equal([0f], app.Progress());
        }
    }

    private static void AssertReachedGame(AppProcess app, bool allowWarnings = false)
    {
        Assert.True(app.Log.Contains(AppProcess.GameStartedLine, StringComparison.Ordinal), $"The game did not start:\n{app.Tail()}");
        Assert.Equal(0, app.ExitCode);
        Assert.Contains("InitGameEntry", app.Log);
        Assert.DoesNotContain("ERROR", app.Log);
        if (!allowWarnings)
        {
            Assert.DoesNotContain("WARN", app.Log);
        }
    }
}
