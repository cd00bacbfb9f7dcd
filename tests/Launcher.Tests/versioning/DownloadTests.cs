/*
 * Drives the version check and the download step against a scripted server and checks the files,
 * the local list version.txt, the progress and the requests they leave behind. A typical test sets
 * up the served files, the packed list and the copies on disk, runs the check, adds faults, and
 * then runs the download with the check's manager. The check decides which files are needed. The
 * download fetches them one at a time, asks again after a failure and writes the local list once
 * all are in place. The order matters: what a test changes on the server or disk after the check
 * is unknown to the list of needed files.
 */
using System.Text;
using AssetBundleFramework;
using Engine.Storage;
using Launcher.Tests;

namespace Launcher.Tests.Versioning;

/// <summary>
/// The tests of one xUnit collection run one after another, which these need because they share
/// static state such as VersionMgr.instance and the clock.
/// </summary>
[Collection(LauncherAnchors.Name)]
public class DownloadTests
{
    private static readonly byte[] s_current = "the current bytes of a.ab"u8.ToArray();
    /// <summary>
    /// Stale only as content of a.ab. Several tests serve these bytes as the right content of b.ab.
    /// </summary>
    private static readonly byte[] s_stale = "stale bytes"u8.ToArray();

    private static string Md5(byte[] bytes) => VersionMgrTests.Md5(bytes);

    // One server entry a.ab with digest D: is the packed copy listed (and current), is there a
    // downloaded copy (and is it current)? Expected: downloaded again, recorded as taken from the
    // download directory.
    [Theory]
    [InlineData("current", "absent", false, false)]
    [InlineData("current", "stale", false, false)]
    [InlineData("stale", "current", false, true)]
    [InlineData("stale", "stale", true, false)]
    [InlineData("stale", "absent", true, false)]
    [InlineData("absent", "current", false, true)]
    [InlineData("absent", "stale", true, false)]
    [InlineData("absent", "absent", true, false)]
    public async Task CompareMd5Local_PackedAndDownloadedCopies_DecideAsTheTable(string packed, string downloaded, bool download, bool recorded)
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_current));
        // The packed list has an entry for another file in all cases, so "absent" means that a.ab
        // is missing from a list, not that the list is empty.
        var packedEntries = new List<(string, string)> { ("other.ab", Md5(s_stale)) };
        if (packed != "absent")
        {
            packedEntries.Add(("a.ab", packed == "current" ? Md5(s_current) : Md5(s_stale)));
        }

        rig.WritePackedList("1.0.2", [.. packedEntries]);
        if (downloaded != "absent")
        {
            rig.WriteDataFile("a.ab", downloaded == "current" ? s_current : s_stale);
        }

        // Captured from here on, so that the log holds the check's lines and none of the setup's.
        using var log = new LogCapture();
        CheckOutcome outcome = rig.RunCheck();

        Assert.Equal(download, outcome.Answer);
        // The answer is true exactly when something has to be downloaded, and the list then names
        // a.ab alone.
        Assert.Equal(download ? ["a.ab"] : Array.Empty<string>(), outcome.Manager.listNeedUpdate.Select(i => i.res_path));
        // A stale packed copy logs the name, then the downloaded digest, or "res:|D| pack:|P|" without a downloaded copy.
        string[] expectedLines = packed != "stale" ? []
            : downloaded == "absent" ? ["a.ab", $"res:|{Md5(s_current)}| pack:|{Md5(s_stale)}|"]
            : ["a.ab", $"Down:{Md5(downloaded == "current" ? s_current : s_stale)} res:{Md5(s_current)} pack:{Md5(s_stale)}"];
        List<string> lines = LogTexts.Of(log);
        // Looks for the line with the digests; the name is expected on the line just before it.
        int at = lines.FindIndex(l => l.StartsWith("Down:", StringComparison.Ordinal) || l.StartsWith("res:|", StringComparison.Ordinal));
        Assert.Equal(expectedLines, at < 0 ? [] : lines[(at - 1)..(at + 1)]);
        Assert.Equal(recorded, outcome.Manager.CheckFileIsInVersionFile("a.ab"));
        // Names are compared with their case, so A.ab is not found even where a.ab is recorded.
        Assert.False(outcome.Manager.CheckFileIsInVersionFile("A.ab"));
    }

    [Fact]
    public async Task Check_ServerListAndItsSignature_AreAskedForTogether()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_current));
        rig.WritePackedList("1.0.2");
        // The list's answer waits until its signature was asked for too: a check that asks for them one
        // after the other gets a 503 for the list after ten seconds.
        rig.Server.HoldUntilRequested("Version.txt", 2);

        // The limit is longer than the ten seconds the server holds the list, so a check that asks
        // in sequence gets its 503 and fails on the asserts below.
        CheckOutcome outcome = rig.RunCheck(maxSeconds: 30);

        Assert.True(outcome.Answer);
        Assert.Equal(["a.ab"], outcome.Manager.listNeedUpdate.Select(i => i.res_path));
        // Single also fails if the list was asked for more than once, so a retry after a 503
        // cannot pass here.
        Assert.Equal(200, rig.Server.FileRequests.Single(r => r.Path == "Version.txt").Status);
    }

    [Fact]
    public async Task Check_CopyLeftByAnInterruptedStep_IsRecordedAndTheListRewritten()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.2", ("a.ab", s_current), ("b.ab", s_stale));
        rig.WritePackedList("1.0.0");
        // The step had replaced a.ab and b.ab but was killed before it rewrote the list.
        rig.WriteDataFile("a.ab", s_current);
        rig.WriteDataFile("b.ab", s_stale);
        // The list is wrong in two ways: a.ab has the digest of its former bytes, and b.ab has no
        // line.
        rig.WriteLocalList($"version,1.0.1\na.ab,{Md5(s_stale)}\n");

        CheckOutcome outcome = rig.RunCheck();

        // Both copies on disk already match the server, so nothing is left to download. The check
        // itself has to bring the list up to date, as no download step will follow.
        Assert.False(outcome.Answer);
        Assert.Equal($"version,1.0.2\na.ab,{Md5(s_current)}\nb.ab,{Md5(s_stale)}\n", rig.ReadLocalList());
        Assert.True(outcome.Manager.CheckFileIsInVersionFile("b.ab"));
    }

    [Fact]
    public async Task Check_LocalListCannotBeWritten_AnswersWithTheCopiesFoundForThisLaunch()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.2", ("a.ab", s_current));
        // The packed copy is stale, so the launch depends on the downloaded copy being found.
        rig.WritePackedList("1.0.0", ("a.ab", Md5(s_stale)));
        rig.WriteDataFile("a.ab", s_current);
        // A directory where the list should go: it cannot be replaced.
        Directory.CreateDirectory(Path.Combine(rig.DataDir, "version.txt", "blocker"));

        CheckOutcome outcome = rig.RunCheck();

        Assert.False(outcome.Answer);
        Assert.False(rig.RetryDialogShown);
        // The record is kept in memory although it could not be written, so this launch still uses
        // the downloaded copy.
        Assert.True(outcome.Manager.CheckFileIsInVersionFile("a.ab"));
    }

    [Fact]
    public async Task DownLoadFiles_ThreeFiles_ShowsProgressInOrderAndEndsWithOne()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_current), ("b.ab", s_stale), ("c.ab", "c"u8.ToArray()));
        rig.WritePackedList("1.0.2");
        CheckOutcome outcome = rig.RunCheck();
        // Drops what the check reported, so that only the download's own values are compared.
        rig.Progress.Clear();

        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        // The step covers the bar from 0.4 to 0.6. The first 0.4 marks its start, then comes 0.4
        // plus 0.2 times the share of files done: 0 of 3, 1 of 3, 2 of 3, and 0.6 at the end. The
        // sums are written out as float operations because the values are compared exactly.
        Assert.Equal([0.4f, 0.4f, 0.2f / 3f + 0.4f, 0.4f / 3f + 0.4f, 0.6f], rig.Progress);
        // The callback given to DownLoadFiles is separate from the bar: it gets a single 1 at the
        // end.
        Assert.Equal([1f], done.ProgressCalls);
        Assert.True(outcome.Manager.isDone);
        // The index counts finished files, so it ends at the number of files.
        Assert.Equal(3, outcome.Manager._downloadIndex);
    }

    [Fact]
    public async Task DownLoadFiles_WhileTheNewListIsSyncedToTheDevice_FramesGoOnAndTheStepWaitsForIt()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_current), ("b.ab", s_stale));
        rig.WritePackedList("1.0.2");
        rig.WriteLocalList("version,1.0.2\n");
        CheckOutcome outcome = rig.RunCheck();
        using var syncing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var synced = new List<string>();
        // The hook takes the place of the list's sync and blocks in release.Wait. Frames can go on
        // only if it runs off the frame thread. The limit of 30 seconds keeps a failed test from
        // leaving that thread blocked for good.
        outcome.Manager.ListSync = file =>
        {
            file.Flush(flushToDisk: true);
            // Added before syncing is set and read only after it was seen set, so the list needs
            // no lock between the two threads.
            synced.Add(file.Name);
            syncing.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        };
        rig.Progress.Clear();
        var progress = new List<float>();
        int events = 0;

        outcome.Manager.DownLoadFiles(progress.Add, () => events++);
        // Steps frames until the hook was entered. From here on the step is held at the sync.
        Assert.True(rig.Host.StepUntilReal(() => syncing.IsSet, TimeSpan.FromSeconds(10)));
        int frame = Engine.Platform.Clock.FrameCount;
        rig.Host.StepFrames(20);

        // All 20 frames went by while the sync was still blocked.
        Assert.Equal(frame + 20, Engine.Platform.Clock.FrameCount);
        // Until the sync is over the step may not report its end: no event, no final 1, isDone
        // still false and the bar at 0.6.
        Assert.Equal(0, events);
        Assert.Empty(progress);
        Assert.False(outcome.Manager.isDone);
        Assert.Equal(0.6f, rig.Progress[^1]);
        // The new list replaces the old one only once it is on the device.
        Assert.Equal("version,1.0.2\n", rig.ReadLocalList());
        // The hook got the temporary file beside version.txt, and only once.
        Assert.Equal([AtomicFile.TempPathOf(Path.Combine(rig.DataDir, "version.txt"))], synced);

        release.Set();
        Assert.True(rig.Host.StepUntilReal(() => events == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal([1f], progress);
        Assert.True(outcome.Manager.isDone);
        Assert.Equal($"version,1.0.3\na.ab,{Md5(s_current)}\nb.ab,{Md5(s_stale)}\n", rig.ReadLocalList());
    }

    [Fact]
    public async Task DownLoadFiles_NothingToDownload_EndsAtOnceWithoutWritingTheList()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_current));
        rig.WritePackedList("1.0.2", ("a.ab", Md5(s_current)));
        CheckOutcome outcome = rig.RunCheck();
        Assert.False(outcome.Answer);
        // The comparison found every file current and recorded that at once.
        Assert.Equal("version,1.0.3\n", rig.ReadLocalList());
        // Removed so that a write by the download step would show: the file would be there again.
        File.Delete(Path.Combine(rig.DataDir, "version.txt"));
        rig.Progress.Clear();
        int events = 0;
        var progress = new List<float>();

        // Called directly and without stepping a frame, so the asserts below hold only if the step
        // ends within this call.
        outcome.Manager.DownLoadFiles(progress.Add, () => events++);

        Assert.Equal(1, events);
        // With no file to fetch, the callback never gets its final 1, and the bar only gets the
        // 0.4 of the start. A caller has to rely on the completion event here.
        Assert.Empty(progress);
        Assert.Equal([0.4f], rig.Progress);
        Assert.True(outcome.Manager.isDone);
        Assert.False(File.Exists(Path.Combine(rig.DataDir, "version.txt")));
    }

    [Fact]
    public async Task DownLoadFiles_FailingTwiceThenServed_WritesOnceAfterGrowingPauses()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_current));
        rig.WritePackedList("1.0.2");
        CheckOutcome outcome = rig.RunCheck();
        // One fault for each request: the first gets a server error, the second a body cut short,
        // and the third is served.
        rig.Server.FailNext("a.ab", Fault.ServerError, Fault.Truncate);

        using var log = new LogCapture();
        // The pauses are measured in the frame clock's time, not in that of the real clock.
        float start = Engine.Platform.Clock.Time;
        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        Assert.Equal(2, LogTexts.Of(log).Count(l => l.Contains("Download failed ", StringComparison.Ordinal)));
        Assert.Equal(3, rig.Server.CountOf("GET /res/a.ab"));
        Assert.Equal(s_current, File.ReadAllBytes(Path.Combine(rig.DataDir, "a.ab")));
        // Failed attempts do not move the index; it counts the one file that got through.
        Assert.Equal(1, outcome.Manager._downloadIndex);
        Assert.True(rig.DialogShownWithoutAction);
        Assert.False(rig.DialogUp); // the retry that got through took the dialog down
        Assert.Equal(2, LogTexts.Of(log).Count(l => l.Contains("The download will be requested again: ", StringComparison.Ordinal)));
        // The second request waited 0.5 s and the third 1 s of frame time.
        Assert.True(Engine.Platform.Clock.Time - start >= 1.5f);
    }

    // One request in flight: after a failed download nothing else is requested before that file again.
    [Theory]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.WrongBody)]
    public async Task DownLoadFiles_FirstFileFailsOnce_IsRequestedAgainBeforeTheNext(Fault fault)
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_current), ("b.ab", s_stale));
        rig.WritePackedList("1.0.2");
        CheckOutcome outcome = rig.RunCheck();
        // Only the first request for a.ab fails. b.ab is ready to be served all along, so a step
        // that went ahead with it would show in the order below.
        rig.Server.FailNext("a.ab", fault);

        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        // The filter leaves out the requests for the lists. The order counts: a.ab has to come
        // twice before b.ab comes at all.
        Assert.Equal(["GET /res/a.ab", "GET /res/a.ab", "GET /res/b.ab"], rig.Server.Requests.Where(r => r.EndsWith(".ab", StringComparison.Ordinal)));
        Assert.Equal(s_current, File.ReadAllBytes(Path.Combine(rig.DataDir, "a.ab")));
    }

    // Small bodies are received whole in memory and large ones streamed to their file: both paths
    // must keep a body with another digest away from its target. The large file is not a bundle,
    // so nothing but the digest stands between it and the game.
    [Theory]
    [InlineData("a.ab", 0)]
    [InlineData("data/level.bytes", 600_000)]
    public async Task DownLoadFiles_BodyWithTheWrongDigest_IsNeverWrittenAndRequestedAgain(string name, int size)
    {
        // A size of 0 picks the short constants. Otherwise the old and new bytes have the same
        // length, so only their content tells them apart.
        byte[] current = size == 0 ? s_current : RandomBytes(size, 1);
        byte[] stale = size == 0 ? s_stale : RandomBytes(size, 2);
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", (name, current));
        rig.WritePackedList("1.0.2");
        // An old copy is in place, so the target can be read in every frame and an overwrite with
        // the wrong body would be seen.
        rig.WriteDataFile(name, stale);
        CheckOutcome outcome = rig.RunCheck();
        rig.Server.FailNext(name, Fault.WrongBody);

        var seen = new List<byte[]>();
        // Reads the target after each frame. The read throws if the file is missing, so the
        // replacement may not leave a gap either.
        DownloadOutcome done = rig.RunDownload(outcome.Manager, onFrame: () => seen.Add(File.ReadAllBytes(Path.Combine(rig.DataDir, name))));

        Assert.True(done.Completed);
        Assert.Equal(2, rig.Server.CountOf("GET /res/" + name));
        // At no frame may the target hold anything but the whole old or the whole new file.
        Assert.All(seen, bytes => Assert.True(bytes.SequenceEqual(stale) || bytes.SequenceEqual(current)));
        Assert.Equal(current, File.ReadAllBytes(Path.Combine(rig.DataDir, name)));
    }

    private static byte[] RandomBytes(int size, int seed)
    {
        byte[] bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public async Task DownLoadFiles_BodiesKeepDisagreeingWithTheList_DialogWhoseRetryIsANewCheck()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_current));
        rig.WritePackedList("1.0.2");
        CheckOutcome outcome = rig.RunCheck();
        // From now on the server's file no longer matches the digest its list named.
        rig.Server.SetFile("a.ab", s_stale);

        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.False(done.Completed);
        Assert.True(rig.RetryDialogShown);
        // The step stops asking after this many wrong bodies in a row and leaves the next move to
        // the player.
        Assert.Equal(VersionMgr.MismatchesBeforeNewCheck, rig.Server.CountOf("GET /res/a.ab"));
        // No new check until the player presses the dialog's button.
        rig.Host.StepFrames(120);
        // The one version request so far is that of RunCheck above.
        Assert.Equal(1, rig.Server.CountOf("POST /u3dupdate"));
        Assert.Equal(VersionMgr.MismatchesBeforeNewCheck, rig.Server.CountOf("GET /res/a.ab"));
        Assert.False(File.Exists(Path.Combine(rig.DataDir, "a.ab")));

        rig.PressDialogButton();

        // The button does not go on with the old manager but puts a new one in its place, which
        // starts with a fresh list from the server.
        Assert.NotSame(outcome.Manager, VersionMgr.instance);
        // The second version request proves that the new manager really began its check.
        Assert.True(rig.Host.StepUntilReal(() => rig.Server.CountOf("POST /u3dupdate") == 2, TimeSpan.FromSeconds(10)));
    }

    // Only disagreements in a row point at the list: a good body in between starts the count again.
    [Fact]
    public async Task DownLoadFiles_DisagreementsSpreadOverFiles_NeverAddUpToTheDialog()
    {
        byte[] other = "the current bytes of b.ab"u8.ToArray();
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_current), ("b.ab", other));
        rig.WritePackedList("1.0.2");
        CheckOutcome outcome = rig.RunCheck();
        // Four wrong bodies in all, but no more than two in a row: a.ab brings the count to 2, its
        // good body sets it back to 0, and b.ab brings it to 2 again. Without the reset, the first
        // wrong body of b.ab would be the third and bring up the dialog.
        rig.Server.FailNext("a.ab", Fault.WrongBody, Fault.WrongBody);
        rig.Server.FailNext("b.ab", Fault.WrongBody, Fault.WrongBody);

        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        Assert.False(rig.RetryDialogShown);
        // Two wrong bodies and a good one for each file.
        Assert.Equal((3, 3), (rig.Server.CountOf("GET /res/a.ab"), rig.Server.CountOf("GET /res/b.ab")));
        Assert.Equal(other, File.ReadAllBytes(Path.Combine(rig.DataDir, "b.ab")));
    }

    [Fact]
    public async Task DownLoadFiles_SubdirectoriesAndAShorterReplacement_HoldExactlyTheNewBytes()
    {
        await using var rig = await UpdateRig.StartAsync();
        byte[] nested = "nested"u8.ToArray();
        byte[] shorter = "short"u8.ToArray();
        rig.ServeFiles("1.0.3", ("a/b/c.ab", nested), ("d.ab", shorter));
        rig.WritePackedList("1.0.2");
        // Much longer than the new content: writing over it in place would leave old bytes behind
        // the new ones.
        rig.WriteDataFile("d.ab", new byte[4096]);
        CheckOutcome outcome = rig.RunCheck();

        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        // The directories a and b did not exist before, so the download has to create them.
        Assert.Equal(nested, File.ReadAllBytes(Path.Combine(rig.DataDir, "a", "b", "c.ab")));
        Assert.Equal(shorter, File.ReadAllBytes(Path.Combine(rig.DataDir, "d.ab")));
        Assert.Empty(Directory.EnumerateFiles(rig.DataDir, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public async Task DownLoadFiles_RecordedFileDownloadedAnew_KeepsItsPlaceInTheLocalList()
    {
        await using var rig = await UpdateRig.StartAsync();
        byte[] oldA = "a, version two"u8.ToArray();
        byte[] newA = "a, version three"u8.ToArray();
        byte[] b = "b"u8.ToArray();
        byte[] old = "no longer served"u8.ToArray();
        byte[] c = "c, new"u8.ToArray();
        // The server's order differs from that of the local list below on purpose, so that the
        // asserts can tell which of the two is followed.
        rig.ServeFiles("1.0.3", ("c.ab", c), ("a.ab", newA), ("b.ab", b));
        // Both packed copies are stale, so the downloaded ones are compared with the server's
        // list.
        rig.WritePackedList("1.0.1", ("a.ab", Md5(s_stale)), ("b.ab", Md5(s_stale)));
        rig.WriteDataFile("a.ab", oldA);
        rig.WriteDataFile("b.ab", b);
        rig.WriteDataFile("old.ab", old);
        rig.WriteLocalList($"version,1.0.2\nb.ab,{Md5(b)}\na.ab,{Md5(oldA)}\nold.ab,{Md5(old)}\n");
        CheckOutcome outcome = rig.RunCheck();

        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        // The files to fetch follow the server's order. b.ab is missing because its copy is
        // already current.
        Assert.Equal(["c.ab", "a.ab"], outcome.Manager.listNeedUpdate.Select(i => i.res_path));
        // a.ab gets its new digest in its old place and c.ab, which had no line, goes to the end.
        // old.ab keeps its line although the server no longer lists it, because its file is still
        // on disk.
        Assert.Equal($"version,1.0.3\nb.ab,{Md5(b)}\na.ab,{Md5(newA)}\nold.ab,{Md5(old)}\nc.ab,{Md5(c)}\n", rig.ReadLocalList());
        // The list in memory has the same order as the one written.
        Assert.Equal(["b.ab", "a.ab", "old.ab", "c.ab"], outcome.Manager.dicDownLoadLocalPath.Keys);
    }

    [Fact]
    public async Task DownLoadFiles_AfterTheStep_LocalListDropsMissingKeepsFoundThenDownloaded()
    {
        await using var rig = await UpdateRig.StartAsync();
        byte[] kept = "kept"u8.ToArray();
        byte[] found = "found"u8.ToArray();
        byte[] fresh1 = "fresh one"u8.ToArray();
        byte[] fresh2 = "fresh two"u8.ToArray();
        rig.ServeFiles("1.0.3", ("z.ab", fresh2), ("kept.ab", kept), ("found.ab", found), ("y.ab", fresh1));
        rig.WritePackedList("1.0.2", ("kept.ab", Md5(s_stale)), ("found.ab", Md5(s_stale)));
        rig.WriteDataFile("kept.ab", kept);
        rig.WriteDataFile("found.ab", found);
        // Three cases in one list: gone.ab has a line but no file, kept.ab has the right file but
        // an old digest, and found.ab has a file but no line.
        rig.WriteLocalList($"version,1.0.2\ngone.ab,{Md5(s_stale)}\nkept.ab,{Md5(s_stale)}\n");
        CheckOutcome outcome = rig.RunCheck();

        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        // The record of a file that is gone from the disk is dropped at the start of the check.
        string expected = "version,1.0.3\n"
            + $"kept.ab,{Md5(kept)}\n"
            + $"found.ab,{Md5(found)}\n"
            + $"z.ab,{Md5(fresh2)}\n"
            + $"y.ab,{Md5(fresh1)}\n";
        // Recorded files come first, then the copy the check found, then the downloads in the
        // server's order, which puts z.ab before y.ab.
        Assert.Equal(expected, rig.ReadLocalList());
        // Compared as bytes as well, since reading as text could hide a byte order mark at the
        // start.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(Path.Combine(rig.DataDir, "version.txt")));
    }

    [Theory]
    [InlineData("a.ab", true)]
    [InlineData("missing.ab", false)]
    public async Task Download_ForTheGameCode_HandsOverTheRequestOrNoneOnFailure(string name, bool served)
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.Server.SetFile("a.ab", s_current);
        DownloadMgr downloader = new Engine.Scenes.SceneObject("Downloader").AddComponent<DownloadMgr>();
        bool called = false;
        byte[]? body = null;

        // On failure the callback still runs but gets null instead of a request, so the caller has
        // to test for it.
        downloader.Download(rig.Server.ResourceUrl + name, request =>
        {
            called = true;
            body = request?.Bytes;
        }, 0f);
        rig.Host.StepUntilReal(() => called, TimeSpan.FromSeconds(10));

        // Checked apart from the body, because a callback that never ran would leave the body null
        // as well and look like the failed case.
        Assert.True(called);
        Assert.Equal(served ? s_current : null, body);
    }

    [Fact]
    public async Task DownLoadFiles_TargetThatCannotBeWritten_EndsWithTheRetryDialog()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", ("a.ab", s_current), ("b.ab", s_stale));
        rig.WritePackedList("1.0.2");
        CheckOutcome outcome = rig.RunCheck();
        // A directory where the file should go: the rename over it fails.
        Directory.CreateDirectory(Path.Combine(rig.DataDir, "a.ab", "blocker"));

        using var log = new LogCapture();
        // Short limit, as this step is not expected to complete.
        DownloadOutcome done = rig.RunDownload(outcome.Manager, maxSeconds: 3);

        Assert.False(done.Completed);
        Assert.Empty(done.ProgressCalls);
        Assert.True(rig.RetryDialogShown);
        Assert.Contains(LogTexts.Of(log), l => l.Contains("write download file to disk exception ", StringComparison.Ordinal));
        // The step stops at the file it cannot write and does not go on to the next one.
        Assert.Equal(0, rig.Server.CountOf("GET /res/b.ab"));
        // No list is written either, so nothing on disk claims version 1.0.3 for a step that did
        // not finish.
        Assert.False(File.Exists(Path.Combine(rig.DataDir, "version.txt")));
    }
}
