/*
 * Runs the launcher's version check and download from start to end against a scripted update
 * server, with packed and downloaded files in temporary folders. Most tests start an UpdateRig,
 * set the server's list, the packed list and perhaps a local list, and then call RunCheck, since
 * the check reads all of these while it runs. Its outcome holds true when files must be fetched,
 * false when nothing is to be done, and null when no answer came and the retry dialog was shown
 * instead. The versions and the resource address end up in static fields of GameDefine, so tests
 * that change static state themselves put it back in a finally block.
 */
using System.Globalization;
using AssetBundleFramework;
using Launcher.Tests;

namespace Launcher.Tests.Versioning;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. These need that, because
/// they read and write static state such as GameDefine, Debug.EnableLog and VersionMgr.instance.
/// </summary>
[Collection(LauncherAnchors.Name)]
public class VersionMgrTests
{
    /// <summary>
    /// The content the server offers for a.ab; its digest is what the server lists carry when the
    /// file counts as new.
    /// </summary>
    private static readonly byte[] s_fileA = "bundle a, version two"u8.ToArray();
    /// <summary>
    /// Has the 32 characters of a hex MD5 digest but differs from the digest of s_fileA, so a
    /// packed list that carries it makes a.ab look changed.
    /// </summary>
    private static readonly string s_oldDigest = new('0', 32);
    /// <summary>
    /// Content for old.ab, which is written and recorded with its true digest, so the local record
    /// is a valid one when the check reads it.
    /// </summary>
    private static readonly byte[] s_oldFile = "a file of an earlier version"u8.ToArray();

    [Fact]
    public async Task StartCheckVersion_IsVersionOff_AnswersFalseAtOnceWithoutRequest()
    {
        await using var rig = await UpdateRig.StartAsync();
        // A static switch that the other tests need on, hence the finally block.
        GameDefine.isVersion = false;
        try
        {
            var answers = new List<bool>();
            new VersionMgr().StartCheckVersion(answers.Add);

            // No host step runs between the call and this line, so the callback must have come
            // from inside StartCheckVersion. A later or second answer would fail here.
            Assert.Equal([false], answers);
            Assert.Empty(rig.Server.Requests);
            Assert.Empty(rig.Progress);
        }
        finally
        {
            GameDefine.isVersion = true;
        }
    }

    // compares: the "VersionCompare" lines in order, s = server, p = packed, l = local version.
    [Theory]
    [InlineData("1.0.2", "1.0.2", null, false, false, false, "sp")]
    [InlineData("1.0.2", "1.0.3", "1.0.2", false, false, true, "sp pl")]
    [InlineData("1.0.2", "1.0.2", "1.0.3", false, false, false, "sp pl")]
    [InlineData("1.0.2", "1.0.2", "1.0.1", false, false, true, "sp pl")]
    [InlineData("1.0.3", "1.0.2", null, true, true, false, "sp")]
    [InlineData("1.0.3", "1.0.2", "1.0.2", true, true, false, "sp sl")]
    [InlineData("1.0.3", "1.0.2", "1.0.3", true, true, false, "sp sl pl")]
    [InlineData("1.0", "1.0.0", null, false, false, false, "sp")]
    public async Task StartCheckVersion_VersionTriple_DecidesAsTheDecisionTable(
        string server, string packed, string? local, bool compared, bool answer, bool localCleared, string compares)
    {
        await using var rig = await UpdateRig.StartAsync();
        // The server lists the real digest of a.ab and the packed list an older one, so exactly
        // one file differs. That is why the log shows a count of 1 whenever the files are
        // compared.
        rig.ServeFiles(server, ("a.ab", s_fileA));
        rig.WritePackedList(packed, ("a.ab", s_oldDigest));
        if (local is not null)
        {
            rig.WriteDataFile("old.ab", s_oldFile);
            rig.WriteLocalList($"version,{local}\nold.ab,{Md5(s_oldFile)}\n");
        }

        using var log = new LogCapture();
        CheckOutcome outcome = rig.RunCheck();

        Assert.Equal(answer, outcome.Answer);
        // The count is logged when the files are compared, so this line shows whether the check
        // got that far or stopped at the version numbers.
        Assert.Equal(compared, LogTexts.Of(log).Any(l => l.Contains("listNeedUpdate Count:1", StringComparison.Ordinal)));
        // At equal versions the files are compared again without a step on the loading screen.
        Assert.Equal(compared && server != local, rig.Progress.Contains(0.4f));
        // old.ab is the one possible local record. It is dropped when the packed version is above
        // the local one (1.0.3 against 1.0.2) and kept when it is not (1.0.2 against 1.0.3).
        // Without a local list the count is 0 as well.
        int expectedLocal = local is null || localCleared ? 0 : 1;
        Assert.Equal(expectedLocal, outcome.Manager.dicDownLoadLocalPath.Count);
        // Five steps come in every row. Take leaves out the sixth, 0.4, which depends on the row
        // and is checked above.
        Assert.Equal([0.2f, 0.23f, 0.28f, 0.33f, 0.36f], rig.Progress.Take(5));
        Assert.Equal(server, GameDefine.resVersion);
        Assert.Equal(packed, GameDefine.baseVersion);
        // The null-forgiving mark holds because the rows that use 'l' all give a local version.
        string VersionOf(char which) => which switch { 's' => server, 'p' => packed, _ => local! };
        // Both the order and the number of comparisons are fixed. For 1.0.3, 1.0.2, 1.0.3 the text
        // "sp sl pl" expects 1.0.3 with 1.0.2, then 1.0.3 with 1.0.3, then 1.0.2 with 1.0.3. With
        // local 1.0.2 the third pair is absent, because the server is already ahead of the local
        // version.
        Assert.Equal(
            compares.Split(' ').Select(pair => $"VersionCompare version1:{VersionOf(pair[0])} version2:{VersionOf(pair[1])}"),
            LogTexts.Of(log).Where(l => l.StartsWith("VersionCompare", StringComparison.Ordinal)));
    }

    // An earlier version served again under a higher number (a rollback) lists the packed copy's
    // digest: the later downloaded copy and its record must give way to the packed one.
    [Fact]
    public async Task Check_ServerListsThePackedDigestAgain_DownloadedRecordDropped()
    {
        await using var rig = await UpdateRig.StartAsync();
        string packedDigest = Md5("packed a"u8.ToArray());
        rig.Server.SetServerList($"version,1.0.4\na.ab,{packedDigest}\n");
        rig.WritePackedList("1.0.2", ("a.ab", packedDigest));
        rig.WriteDataFile("a.ab", s_fileA);
        // The local version lies between the packed 1.0.2 and the server's 1.0.4, so the record
        // survives the version comparison and it is the digest that decides about a.ab.
        rig.WriteLocalList($"version,1.0.3\na.ab,{Md5(s_fileA)}\n");

        CheckOutcome outcome = rig.RunCheck();

        // A higher server version alone does not mean a download: the packed copy already has the
        // listed digest.
        Assert.False(outcome.Answer);
        Assert.False(outcome.Manager.CheckFileIsInVersionFile("a.ab"));
        // The list is rewritten with the server's version and no file line, so the next check
        // starts from 1.0.4 without the dropped record.
        Assert.Equal("version,1.0.4\n", rig.ReadLocalList());
    }

    [Fact]
    public async Task Check_ServerVersionEndingInCarriageReturn_ComparesWithoutItAndKeepsItInTheLocalList()
    {
        await using var rig = await UpdateRig.StartAsync();
        string digest = Md5(s_fileA);
        rig.Server.SetFile("a.ab", s_fileA);
        // With lines split at the line feed, the version text keeps its carriage return. The
        // digests must still match those of the local list, which has plain line feeds.
        rig.Server.SetServerList($"version,1.0.3\r\na.ab,{digest}\r\n");
        rig.WritePackedList("1.0.2", ("a.ab", s_oldDigest));
        rig.WriteDataFile("a.ab", s_fileA);
        rig.WriteLocalList($"version,1.0.3\na.ab,{digest}\n");

        CheckOutcome same = rig.RunCheck();
        // "1.0.3\r" counts as equal to the local 1.0.3, so there is nothing to fetch and the
        // record stays.
        Assert.False(same.Answer);
        Assert.True(same.Manager.CheckFileIsInVersionFile("a.ab"));

        // The second half needs a.ab to be missing both on disk and in the local list. Otherwise
        // the check would find a current copy and have nothing to download.
        File.Delete(Path.Combine(rig.DataDir, "a.ab"));

        rig.WriteLocalList("version,1.0.2\n");
        CheckOutcome ahead = rig.RunCheck();
        Assert.True(ahead.Answer);
        // The digest of the wanted file comes without the carriage return; with it, no downloaded
        // content could match.
        Assert.Equal(digest, ahead.Manager.listNeedUpdate.Single().res_md5);
        rig.RunDownload(ahead.Manager);

        // The version is written back as it was received, carriage return included, while the file
        // line ends in a plain line feed.
        Assert.Equal($"version,1.0.3\r\na.ab,{digest}\n", rig.ReadLocalList());
    }

    /// <summary>
    /// "top" is the complete answer, "dataOnly" has the address just inside "data", and "noData"
    /// has it at the top but lacks "data". The last one logs a parse error, yet its address is
    /// used.
    /// </summary>
    [Theory]
    [InlineData("top", true, false)]
    [InlineData("dataOnly", false, false)]
    [InlineData("noData", true, true)]
    public async Task SendGet_PlainAnswers_SetTheResourceAddressFromTheTopLevel(string shape, bool urlSet, bool parseErrorLogged)
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.2", ("a.ab", s_fileA));
        rig.WritePackedList("1.0.2", ("a.ab", Md5(s_fileA)));
        string url = rig.Server.ResourceUrl;
        // With three dollar signs a value needs three braces, so the single and double braces of
        // the JSON stand as they are.
        rig.Server.VersionAnswer = shape switch
        {
            "top" => ScriptedUpdateServer.PlainAnswer(url),
            "dataOnly" => $$$"""{"code":0,"ecp":0,"data":{"url":"{{{url}}}","status":"ok"}}""",
            _ => $$$"""{"code":0,"ecp":0,"url":"{{{url}}}","status":"ok"}""",
        };

        using var log = new LogCapture();
        CheckOutcome outcome = rig.RunCheck();

        // An address inside "data" is not taken over: ResURL stays empty in that case.
        Assert.Equal(urlSet ? url : "", GameDefine.ResURL);
        Assert.Equal(parseErrorLogged, LogTexts.Of(log).Any(l => l.Contains("解析错误:", StringComparison.Ordinal)));
        // The line naming the request route must come before the first CheckResVersion line: the
        // address has to be known before the resource list can be fetched.
        Assert.True(LogTexts.Of(log).IndexOf(LogTexts.Of(log).First(l => l.Contains("CheckResVersion", StringComparison.Ordinal)))
            > LogTexts.Of(log).FindIndex(l => l.Contains("/u3dupdate", StringComparison.Ordinal)));
        if (urlSet)
        {
            // Server and packed version are both 1.0.2, so a check that reaches its end answers
            // false.
            Assert.False(outcome.Answer);
        }
        else
        {
            // "Version.txt" without a base address cannot be fetched: the check ends with the retry dialog.
            Assert.Null(outcome.AnswerOrNull);
            Assert.True(rig.RetryDialogShown);
        }
    }

    // Nothing uses "code", and any "ecp" other than the number 1 means a plain answer.
    [Theory]
    [InlineData("\"code\":\"200\",\"ecp\":0")]
    [InlineData("\"code\":200.5,\"ecp\":null")]
    [InlineData("\"code\":200,\"ecp\":0.0")]
    [InlineData("\"ecp\":\"1\"")]
    public async Task SendGet_EnvelopeMembersOfOtherTypes_AnswerReadAsPlain(string envelope)
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.2", ("a.ab", s_fileA));
        rig.WritePackedList("1.0.2", ("a.ab", Md5(s_fileA)));
        string url = rig.Server.ResourceUrl;
        // Of the four opening braces, one is the JSON object's and three start the inserted value.
        // The first row gives {"code":"200","ecp":0,"url":...,"data":{"url":...}}.
        rig.Server.VersionAnswer = $$$"""{{{{envelope}}},"url":"{{{url}}}","data":{"url":"{{{url}}}"}}""";

        using var log = new LogCapture();
        CheckOutcome outcome = rig.RunCheck();

        Assert.False(outcome.Answer);
        Assert.Equal(url, GameDefine.ResURL);
        // "data" is present in this answer, so a parse error here could come just from the odd
        // types of "code" and "ecp".
        Assert.DoesNotContain(LogTexts.Of(log), l => l.Contains("解析错误:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The list is read line by line, so the version is stored before the bad name on the second
    /// line stops the check. A maintainer must not take a set resVersion as a sign that the list
    /// was accepted.
    /// </summary>
    [Fact]
    public async Task Check_ServerListNameRefused_VersionAlreadyTakenFromItsLine()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.Server.SetServerList($"version,1.0.7\n../escape.ab,{Md5(s_fileA)}\n");
        rig.WritePackedList("1.0.2", ("a.ab", s_oldDigest));

        CheckOutcome outcome = rig.RunCheck();

        Assert.Null(outcome.AnswerOrNull);
        Assert.True(rig.RetryDialogShown);
        Assert.Equal("1.0.7", GameDefine.resVersion);
        // Progress stops after the second step, while the server's list is being read; the later
        // steps belong to work that was not reached.
        Assert.Equal([0.2f, 0.23f], rig.Progress);
    }

    // Without a version line the list is still read; the comparison is where the check fails.
    [Fact]
    public async Task Check_PackedListWithoutVersionLine_ReachesTheComparisonThenTheRetryDialog()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_fileA));
        rig.WritePackedList("1.0.2");
        // Replaces the list just written by one that starts with a file line. File.WriteAllText
        // does not create folders, so VersionFile must exist by now.
        File.WriteAllText(Path.Combine(rig.PackedDir, "VersionFile", "Version.txt"), $"a.ab,{s_oldDigest}\n");

        CheckOutcome outcome = rig.RunCheck();

        Assert.Null(outcome.AnswerOrNull);
        Assert.True(rig.RetryDialogShown);
        // All five reading steps are passed, but not 0.4, the step of the file comparison.
        Assert.Equal([0.2f, 0.23f, 0.28f, 0.33f, 0.36f], rig.Progress);
        Assert.Equal(0, rig.Server.CountOf("GET /res/a.ab"));
    }

    /// <summary>
    /// An object without members, JSON of another kind, text that is no JSON and the JSON null all
    /// have to end alike, with the dialog and no exception out of the check.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("null")]
    public async Task Check_UnreadableAnswer_EndsWithTheRetryDialog(string answer)
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_fileA));
        rig.WritePackedList("1.0.2", ("a.ab", s_oldDigest));
        rig.Server.VersionAnswer = answer;

        CheckOutcome outcome = rig.RunCheck();

        Assert.Null(outcome.AnswerOrNull);
        Assert.True(rig.RetryDialogShown);
    }

    /// <summary>
    /// In order: no version line, a file line without digest, a name listed twice, a path leaving
    /// the folder, an absolute path, the same escape with backslashes, and a version that is not
    /// numeric.
    /// </summary>
    [Theory]
    [InlineData("a.ab,{0}\n")]
    [InlineData("version,1.0.3\na.ab\n")]
    [InlineData("version,1.0.3\na.ab,{0}\na.ab,{0}\n")]
    [InlineData("version,1.0.3\n../escape.ab,{0}\n")]
    [InlineData("version,1.0.3\n/tmp/escape.ab,{0}\n")]
    [InlineData("version,1.0.3\nx\\..\\escape.ab,{0}\n")]
    [InlineData("version,one.two\na.ab,{0}\n")]
    public async Task Check_BadServerList_EndsWithTheRetryDialogAndWritesNothing(string list)
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.Server.SetFile("a.ab", s_fileA);
        // Puts the real digest at {0}, so a row is refused for its one defect and not for a wrong
        // digest. The row without {0} passes through unchanged.
        rig.Server.SetServerList(string.Format(CultureInfo.InvariantCulture, list, Md5(s_fileA)));
        rig.WritePackedList("1.0.2", ("a.ab", s_oldDigest));

        CheckOutcome outcome = rig.RunCheck();

        Assert.Null(outcome.AnswerOrNull);
        Assert.True(rig.RetryDialogShown);
        Assert.Equal(0, rig.Server.CountOf("GET /res/a.ab"));
        // Root is where "../escape.ab" would land if the name were joined to the data folder
        // unchecked.
        Assert.False(File.Exists(Path.Combine(rig.Root, "escape.ab")));
        Assert.Empty(Directory.EnumerateFiles(rig.DataDir, "*.ab", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The server side is complete here, so the missing packed list is what ends the check. The
    /// reason is logged and the user gets the retry dialog.
    /// </summary>
    [Fact]
    public async Task Check_PackedListMissing_EndsWithTheRetryDialog()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_fileA));

        using var log = new LogCapture();
        CheckOutcome outcome = rig.RunCheck();

        Assert.Null(outcome.AnswerOrNull);
        Assert.True(rig.RetryDialogShown);
        Assert.Contains(LogTexts.Of(log), l => l.Contains("ReadFileFromAndroid Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task CheckAndDownload_LogSwitchOff_WriteNoLineToTheLog()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_fileA));
        rig.WritePackedList("1.0.2", ("a.ab", s_oldDigest));
        // A recorded file that went missing, a download that fails once, then a check the server refuses.
        rig.WriteLocalList($"version,1.0.2\ngone.ab,{s_oldDigest}\n");
        // The switch is static and other tests assert on log lines, so its value is saved and put
        // back even when an assertion fails.
        bool savedSwitch = Debug.EnableLog;
        Debug.EnableLog = false;
        var sink = new Engine.Platform.MemoryLogSink();
        try
        {
            using (Engine.Platform.Log.Listen(sink))
            {
                CheckOutcome outcome = rig.RunCheck();
                // The first request for a.ab fails. The download still completes, after a dialog
                // that has no action attached, so the failure path runs without ending the test.
                rig.Server.FailNext("a.ab", Fault.ServerError);
                DownloadOutcome done = rig.RunDownload(outcome.Manager);
                Assert.True(done.Completed);
                Assert.True(rig.DialogShownWithoutAction);

                // Set after the download, because the first check needs a working server to give a
                // manager that can download.
                rig.Server.VersionStatus = 500;
                CheckOutcome refused = rig.RunCheck();
                Assert.Null(refused.AnswerOrNull);
                Assert.True(rig.RetryDialogShown);
            }
        }
        finally
        {
            Debug.EnableLog = savedSwitch;
        }

        // Turns the entries into text so that a failure names the lines that slipped through.
        Assert.Empty(sink.Entries.Select(e => e.Level + " " + e.Text));
    }

    [Fact]
    public async Task Check_ConnectionError_ShowsTheDialogWhoseRetryMakesANewManager()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_fileA));
        rig.WritePackedList("1.0.2", ("a.ab", s_oldDigest));
        rig.Server.VersionStatus = 500;

        using var log = new LogCapture();
        CheckOutcome failed = rig.RunCheck();

        Assert.Null(failed.AnswerOrNull);
        Assert.True(rig.RetryDialogShown);
        Assert.Contains("Connect Error:HTTP/1.1 500 Internal Server Error", LogTexts.Of(log));
        // Pins down the manager before the button is pressed; the comparison after it would mean
        // little otherwise.
        Assert.Same(failed.Manager, VersionMgr.instance);

        rig.Server.VersionStatus = 200;
        rig.PressDialogButton();

        Assert.NotSame(failed.Manager, VersionMgr.instance);
        // The retry sends its request in the background, so the host is stepped until the second
        // POST arrives, for at most ten seconds. The first POST was the failed check.
        Assert.True(rig.Host.StepUntilReal(() => rig.Server.CountOf("POST /u3dupdate") == 2, TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Uses the real launch scene in place of the rig, so it must build the server, folder and
    /// settings itself and save the three static values the check overwrites.
    /// </summary>
    [Fact]
    public async Task Check_ThroughTheLaunchScene_ShowsProgressOnItsScreenAndAnswers()
    {
        await using var server = await ScriptedUpdateServer.StartAsync();
        server.VersionAnswer = ScriptedUpdateServer.PlainAnswer(server.ResourceUrl);
        server.SetFile("a.ab", s_fileA);
        server.SetServerList($"version,1.0.3\na.ab,{Md5(s_fileA)}\n");
        using var temp = new TempDirectory();
        temp.WriteFile(Path.Combine("VersionFile", "Version.txt"), System.Text.Encoding.UTF8.GetBytes($"version,1.0.2\na.ab,{Md5(s_fileA)}\n"));
        var saved = (GameDefine.resVersion, GameDefine.baseVersion, GameDefine.ResURL);
        try
        {
            using var scene = new Launcher.Tests.Ui.LaunchSceneHost(new Engine.Platform.Settings
            {
                ["server.releaseUrl"] = server.BaseAddress,
                ["app.packedDir"] = temp.Path,
                [Engine.Bundles.BundleSigning.PublicKeySetting] = Engine.Bundles.BundleSigning.ExportPublicKey(ScriptedUpdateServer.PublisherKey),
            });
            scene.Entry.netUrl ??= new TarnelGame.Url.NetUrl();
            // Drops steps recorded while the scene was set up, since the final assertion compares
            // the whole list.
            scene.Progress.Clear();

            bool? answer = null;
            new VersionMgr().StartCheckVersion(a => answer = a);
            Assert.True(scene.Host.StepUntilReal(() => answer is not null, TimeSpan.FromSeconds(10)));

            // Server 1.0.3 is above packed 1.0.2, so the files are compared and step 0.4 appears.
            // Both lists carry the same digest, so the answer is still false.
            Assert.False(answer);
            Assert.Equal(1, server.CountOf("POST /u3dupdate"));
            Assert.Equal([0.2f, 0.23f, 0.28f, 0.33f, 0.36f, 0.4f], scene.Progress);
        }
        finally
        {
            (GameDefine.resVersion, GameDefine.baseVersion, GameDefine.ResURL) = saved;
        }
    }

    /// <summary>
    /// Gives lower-case hex, 32 characters, the form in which these tests write digests into the
    /// lists.
    /// </summary>
    internal static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
}
