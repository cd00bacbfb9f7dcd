using System.Diagnostics;
using AssetBundleFramework;
using Engine.Net;
using Engine.Platform;
using Engine.Storage;
using Launcher.Tests;
using TestSupport;

namespace Launcher.Tests.Versioning;

/// <summary>How bodies travel: spooled and hashed on the way, resumed, cut off, sized, in flight ahead, and only into room.</summary>
[Collection(LauncherAnchors.Name)]
public class DownloadTransferTests
{
    /// <summary>
    /// The seed makes the bytes repeatable, and different seeds give bodies of one size different
    /// content, hence different MD5s and ETags.
    /// </summary>
    private static byte[] Body(int size, int seed)
    {
        byte[] bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    // The download renames the part file from another thread: it may go between a check and a read.
    private static long LengthOrZero(string path)
    {
        try
        {
            // One read with no existence check before it, so a rename can only surface as the
            // exception caught below.
            return new FileInfo(path).Length;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
    }

    // The rig is made by the test itself: the engine it starts is the current one of the test's flow.
    private static VersionMgr Check(UpdateRig rig, bool listSizes, params (string Name, byte[] Content)[] files)
    {
        // Files must be served before the check runs, since the check reads the server's list. The
        // packed list's 1.0.2 is older than the served 1.0.3, which is what gives the manager
        // something to download.
        rig.ServeFiles("1.0.3", listSizes, files);
        rig.WritePackedList("1.0.2");
        CheckOutcome outcome = rig.RunCheck();
        Assert.True(outcome.Answer);
        return outcome.Manager;
    }

    [Fact]
    public async Task Download_CutMidway_ResumesWithRangeAndFetchesOnlyTheRest()
    {
        // 1 << 20 is 1,048,576 bytes, so the truncated answer carries at most 524,288 of them.
        byte[] content = Body(1 << 20, 1);
        await using var rig = await UpdateRig.StartAsync();
        VersionMgr manager = Check(rig, true, ("a.ab", content));
        // One fault is queued, so the first request is cut and the second is served normally.
        rig.Server.FailNext("a.ab", Fault.Truncate);
        // The cut comes once the client holds part of the body, whatever the machine's speed.
        string part = AtomicFile.TempPathOf(Path.Combine(rig.DataDir, "a.ab"));
        // The server awaits this after sending the first half and before dropping the connection.
        // It polls up to 1000 times, 10 ms apart, so the wait ends after roughly ten seconds even
        // if no part file shows up; the Range assertion then fails instead of the test hanging.
        rig.Server.BeforeCut = async () =>
        {
            for (int i = 0; i < 1000 && !(File.Exists(part) && new FileInfo(part).Length > 0); i++)
            {
                await Task.Delay(10);
            }
        };

        DownloadOutcome done = rig.RunDownload(manager);

        Assert.True(done.Completed);
        FileRequest[] requests = [.. rig.Server.FileRequests.Where(r => r.Path == "a.ab")];
        Assert.Equal(2, requests.Length);
        // What reached the client before the cut (at most the half the server sent) is kept.
        Assert.Matches("^bytes=[0-9]+-$", requests[1].Range);
        // Strips "bytes=" in front and the "-" at the end: "bytes=500000-" gives 500000.
        long kept = long.Parse(requests[1].Range!["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(kept, 1, content.Length / 2);
        Assert.Equal(206, requests[1].Status);
        // The two answers must join without gap or overlap: with 500,000 bytes kept, the 206
        // answer sends the other 548,576.
        Assert.Equal(content.Length - kept, requests[1].BytesSent);
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(rig.DataDir, "a.ab")));
        // The trailing wildcard also catches names that go on after the temp suffix, such as the
        // ETag file beside a part.
        Assert.Empty(Directory.EnumerateFiles(rig.DataDir, "*" + AtomicFile.TempSuffix + "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Download_PartLeftByAKillOfAnOlderFile_StartsOverWhenTheETagChanged()
    {
        // Both bodies have the same length, so size cannot tell the old part from the new file;
        // only the ETag can.
        byte[] older = Body(300_000, 2);
        byte[] current = Body(300_000, 3);
        await using var rig = await UpdateRig.StartAsync();
        VersionMgr manager = Check(rig, true, ("a.ab", current));
        // What a kill in the middle of the older file's body left behind.
        string part = AtomicFile.TempPathOf(Path.Combine(rig.DataDir, "a.ab"));
        File.WriteAllBytes(part, older[..100_000]);
        // The stored ETag belongs to the older body. The server compares If-Range with the current
        // content's ETag, finds a mismatch and answers with the whole file.
        File.WriteAllText(part + BodySpool.ETagSuffix, ScriptedUpdateServer.ETagOf(older));

        DownloadOutcome done = rig.RunDownload(manager);

        Assert.True(done.Completed);
        FileRequest request = Assert.Single(rig.Server.FileRequests, r => r.Path == "a.ab");
        Assert.Equal("bytes=100000-", request.Range);
        // Status 200 with all 300,000 bytes means the range was not honoured. The client has to
        // drop its 100,000 old bytes; appending would leave a 400,000 byte file with the wrong
        // hash.
        Assert.Equal((200, (long)current.Length), (request.Status, request.BytesSent));
        Assert.Equal(current, File.ReadAllBytes(Path.Combine(rig.DataDir, "a.ab")));
        Assert.Equal(["version,1.0.3", $"a.ab,{VersionMgrTests.Md5(current)}"], rig.ReadLocalList().TrimEnd('\n').Split('\n'));
    }

    // The step lists each directory once to learn what earlier attempts left beside the files; what
    // it finds is still resumed from or cleared, in the top directory as in a nested one.
    [Theory]
    [InlineData("a.ab")]
    [InlineData("d/e/a.ab")]
    public async Task Download_LeftoversOfAKilledAttempt_AreReplacedAndLeaveNothingBeside(string name)
    {
        byte[] older = Body(20_000, 7);
        byte[] current = Body(20_000, 8);
        await using var rig = await UpdateRig.StartAsync();
        VersionMgr manager = Check(rig, true, (name, current), ("f.ab", Body(1_000, 9)));
        string part = AtomicFile.TempPathOf(Path.Combine(rig.DataDir, name));
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        File.WriteAllBytes(part, older[..5_000]);
        File.WriteAllText(part + BodySpool.ETagSuffix, ScriptedUpdateServer.ETagOf(older));

        DownloadOutcome done = rig.RunDownload(manager);

        Assert.True(done.Completed);
        Assert.Equal("bytes=5000-", Assert.Single(rig.Server.FileRequests, r => r.Path == name).Range);
        Assert.Equal(current, File.ReadAllBytes(Path.Combine(rig.DataDir, name)));
        Assert.Empty(Directory.EnumerateFiles(rig.DataDir, "*" + AtomicFile.TempSuffix + "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Download_EndlessBody_IsCutAtTheListedSizeAndRequestedAgain()
    {
        byte[] content = Body(200_000, 4);
        await using var rig = await UpdateRig.StartAsync();
        VersionMgr manager = Check(rig, true, ("a.ab", content));
        rig.Server.FailNext("a.ab", Fault.Endless);
        string part = AtomicFile.TempPathOf(Path.Combine(rig.DataDir, "a.ab"));
        long largestPart = 0;

        using var log = new LogCapture();
        // The part's size is sampled on each frame and the peak kept, because the file is gone
        // under that name once the download ends.
        DownloadOutcome done = rig.RunDownload(manager, onFrame: () => largestPart = Math.Max(largestPart, LengthOrZero(part)));

        Assert.True(done.Completed);
        Assert.Contains(LogTexts.Of(log), l => l.StartsWith("Download failed ", StringComparison.Ordinal) && l.Contains("cut off", StringComparison.Ordinal));
        Assert.InRange(largestPart, 0, content.Length);
        // One request for the endless body that was cut, one for the proper body.
        Assert.Equal(2, rig.Server.CountOf("GET /res/a.ab"));
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(rig.DataDir, "a.ab")));
    }

    [Fact]
    public async Task Download_KnownSizes_ShowTheTotalBeforeTheFirstByteThenBytesDone()
    {
        await using var rig = await UpdateRig.StartAsync();
        VersionMgr manager = Check(rig, true, ("a.ab", Body(300_000, 5)), ("b/c.ab", Body(100_000, 6)));
        // Drops the values the check recorded. What remains is a starting 0.4, then 0.4 + done *
        // 0.2 / 2 for 0, 1 and 2 finished files: 0.4, 0.5 and 0.6.
        rig.Progress.Clear();

        DownloadOutcome done = rig.RunDownload(manager);

        Assert.True(done.Completed);
        // 300,000 + 100,000 bytes, shown in units of 1000. The sum is known up front because the
        // list carries sizes.
        Assert.Equal("400.0 kB, 2 files", rig.Transfer[0]);
        Assert.Equal("400.0 kB of 400.0 kB", rig.Transfer[^1]);
        // The progress values and callbacks stay as they were without a transfer label.
        Assert.Equal([0.4f, 0.4f, 0.5f, 0.6f], rig.Progress);
        Assert.Equal([1f], done.ProgressCalls);
    }

    [Fact]
    public async Task Download_ByDefault_KeepsOneRequestInFlightAndGoesInListOrder()
    {
        (string, byte[])[] files = [.. Enumerable.Range(0, 6).Select(i => ($"f{i}.ab", Body(i == 0 ? 600_000 : 20_000 + i, 20 + i)))];
        await using var rig = await UpdateRig.StartAsync();
        VersionMgr manager = Check(rig, true, files);
        var release = new TaskCompletionSource();
        // The server sends half of f0.ab and keeps the rest until release is set, which holds the
        // first download open for as long as the test needs.
        Task halfSent = rig.Server.PauseNext("f0.ab", 300_000, release.Task);
        string part = AtomicFile.TempPathOf(Path.Combine(rig.DataDir, "f0.ab"));
        rig.Progress.Clear();
        using var log = new LogCapture();
        bool completed = false;

        // Started directly instead of through RunDownload, because the test has to look at the
        // requests while the download is still unfinished.
        manager.DownLoadFiles(_ => { }, () => completed = true);
        // The client holds part of the first body, whose rest the server keeps back.
        Assert.True(rig.Host.StepUntilReal(() => halfSent.IsCompleted && LengthOrZero(part) > 0, TimeSpan.FromSeconds(20)));
        // Ten more frames give the manager the chance to send a second request, so its absence
        // below means something.
        rig.Host.StepFrames(10);

        Assert.Equal(["f0.ab"], rig.Server.Requests.Where(r => r.StartsWith("GET /res/f", StringComparison.Ordinal)).Select(r => r["GET /res/".Length..]));
        release.SetResult();
        Assert.True(rig.Host.StepUntilReal(() => completed, TimeSpan.FromSeconds(20)));
        // The server records a file request when its answer ends, so this is the order of
        // completion. The suffix filter leaves out the list and its signature.
        FileRequest[] downloads = [.. rig.Server.FileRequests.Where(r => r.Path.EndsWith(".ab", StringComparison.Ordinal))];
        Assert.Equal(files.Select(f => f.Item1), downloads.Select(r => r.Path));
        Assert.All(downloads, r => Assert.Equal(200, r.Status));
        Assert.Equal(
            files.Select(f => "Begin download update files " + rig.Server.ResourceUrl + f.Item1),
            LogTexts.Of(log).Where(l => l.StartsWith("Begin download update files ", StringComparison.Ordinal)));
        // The starting 0.4, then one value for each count from 0 to 6 finished files, ending at
        // 0.6. Floats are compared exactly, so the order of the operations in the expression
        // matters.
        Assert.Equal([0.4f, .. Enumerable.Range(0, 7).Select(i => (float)i * 0.2f / 6f + 0.4f)], rig.Progress);
        Assert.Equal("version,1.0.3\n" + string.Concat(files.Select(f => $"{f.Item1},{VersionMgrTests.Md5(f.Item2)}\n")), rig.ReadLocalList());
    }

    [Fact]
    public async Task Download_WithConcurrencyThree_KeepsRequestsAheadButWritesLogsAndCountsInListOrder()
    {
        (string, byte[])[] files = [.. Enumerable.Range(0, 5).Select(i => ($"f{i}.ab", Body(50_000 + i, 10 + i)))];
        await using var rig = await UpdateRig.StartAsync();
        VersionMgr manager = Check(rig, false, files);
        // Set after the rig has started and before the download; the finally block clears it so
        // that later tests get the default again.
        Settings.Current[VersionMgr.ConcurrencySetting] = "3";
        try
        {
            // The first answer waits until the two files after it were asked for: only requests in flight ahead get it out.
            rig.Server.HoldUntilRequested("f0.ab", 3);
            rig.Progress.Clear();

            using var log = new LogCapture();
            DownloadOutcome done = rig.RunDownload(manager, maxSeconds: 30);

            Assert.True(done.Completed);
            // The held answer turns into 503 if too few file requests have started within 10
            // seconds. Single also rules out a second request for this file.
            Assert.Equal(200, rig.Server.FileRequests.Single(r => r.Path == "f0.ab").Status);
            Assert.Equal(
                files.Select(f => "Begin download update files " + rig.Server.ResourceUrl + f.Item1),
                LogTexts.Of(log).Where(l => l.StartsWith("Begin download update files ", StringComparison.Ordinal)));
            // Progress counts finished files in steps of 0.2 / 5: 0.4, 0.44, 0.48 and so on up to
            // 0.6.
            Assert.Equal([0.4f, .. Enumerable.Range(0, 6).Select(i => (float)i * 0.2f / 5f + 0.4f)], rig.Progress);
            string expectedList = "version,1.0.3\n" + string.Concat(files.Select(f => $"{f.Item1},{VersionMgrTests.Md5(f.Item2)}\n"));
            Assert.Equal(expectedList, rig.ReadLocalList());
        }
        finally
        {
            Settings.Current[VersionMgr.ConcurrencySetting] = null;
        }
    }

    // The free space as the volume would tell it, without a volume of the test's own.
    [Fact]
    public async Task Download_WithTooLittleFreeSpace_IsRefusedBeforeAnyByteAndItsRetryMeasuresAgain()
    {
        await using var rig = await UpdateRig.StartAsync();
        long free = 1 << 20;
        var asked = new List<string>();
        rig.Host.Runtime.Services.Set(new FreeSpaceGauge(directory =>
        {
            asked.Add(directory);
            return free;
        }));

        RefusedUntilThereIsRoom(rig, afterCheck: () => { }, makeRoom: () => free = 8 << 20);

        Assert.Equal(2, asked.Count);
        Assert.All(asked, directory => Assert.Equal(Path.GetFullPath(rig.DataDir), Path.TrimEndingDirectorySeparator(directory)));
    }

    // Each body goes to a copy beside its target and is renamed over it: the step needs the bytes it
    // fetches, less the old copies the renames before each file give back; never a file twice.
    [Theory]
    [InlineData(0, 1_300_000, 0)]
    [InlineData(0, 1_299_999, 1)]
    [InlineData(700_000, 700_000, 0)]
    [InlineData(700_000, 699_999, 1)]
    [InlineData(300_000, 1_000_000, 0)]
    public async Task Download_FreeSpaceAsked_IsWhatTheWritesNeed(int oldCopyOfA, long free, long missing)
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.Host.Runtime.Services.Set(new FreeSpaceGauge(_ => free));
        if (oldCopyOfA > 0)
        {
            rig.WriteDataFile("a.ab", Body(oldCopyOfA, 3));
        }

        VersionMgr manager = Check(rig, true, ("a.ab", Body(700_000, 7)), ("b.ab", Body(600_000, 8)));
        DownloadOutcome outcome = rig.RunDownload(manager, maxSeconds: 30);

        Assert.Equal(missing == 0, outcome.Completed);
        Assert.Equal(missing == 0 ? [] : [missing], rig.NoSpace);
    }

    [SmallVolumeFact]
    public async Task Download_IntoAFullVolume_IsRefusedBeforeAnyByteAndItsRetryMeasuresAgain()
    {
        using SmallVolume volume = SmallVolume.TryMount(1 << 20, out string? why) ?? throw new InvalidOperationException("The tmpfs could not be mounted: " + why);
        await using var rig = await UpdateRig.StartAsync();
        try
        {
            RefusedUntilThereIsRoom(rig, afterCheck: () => DownloadConfig.downLoadPath = volume.Path, makeRoom: () => volume.Resize(8 << 20));
        }
        finally
        {
            // Back to following the platform's data directory.
            DownloadConfig.downLoadPath = null!;
        }
    }

    // On 1 MiB free, nothing is fetched and the shortfall is shown; once there is room, the dialog's
    // retry measures again and the step ends.
    private static void RefusedUntilThereIsRoom(UpdateRig rig, Action afterCheck, Action makeRoom)
    {
        VersionMgr manager = Check(rig, true, ("a.ab", Body(700_000, 7)), ("b.ab", Body(600_000, 8)));
        afterCheck();
        DownloadOutcome refused = rig.RunDownload(manager, maxSeconds: 30);

        Assert.False(refused.Completed);
        // 1.3 MB to fetch, on 1 MiB free.
        Assert.True(rig.NoSpace.SequenceEqual([700_000 + 600_000 - (1L << 20)]),
            $"no-space dialogs: [{string.Join(", ", rig.NoSpace)}], dialog with retry {rig.RetryDialogShown}");
        Assert.DoesNotContain(rig.Server.FileRequests, r => r.Path.EndsWith(".ab", StringComparison.Ordinal));

        makeRoom();
        rig.PressDialogButton();
        Assert.True(rig.Host.StepUntilReal(() => manager.isDone, TimeSpan.FromSeconds(30)), "the step did not end after the retry: " + string.Join(" | ", rig.Server.FileRequests));
        Assert.Equal(2, rig.Server.FileRequests.Count(r => r.Path.EndsWith(".ab", StringComparison.Ordinal)));
        Assert.Single(rig.NoSpace);
    }

    /// <summary>A test that needs a small volume of its own: skipped, with the reason, where mounting one is impossible.</summary>
    private sealed class SmallVolumeFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit skips a fact whose Skip is set, so the attribute tries a real 64 KiB mount while
        /// it is constructed and unmounts it again at the end of the constructor.
        /// </summary>
        public SmallVolumeFactAttribute()
        {
            using SmallVolume? probe = SmallVolume.TryMount(1 << 16, out string? why);
            if (probe is null)
            {
                Skip = "A tmpfs cannot be mounted here (root and mount rights are needed): " + why;
            }
        }
    }

    /// <summary>A tmpfs of a chosen size, mounted in a fresh directory for one test.</summary>
    private sealed class SmallVolume : IDisposable
    {
        /// <summary>
        /// Private, so that an instance exists only after a successful mount and Dispose has one to
        /// undo.
        /// </summary>
        private SmallVolume(string path) => Path = path;

        public string Path { get; }

        public static SmallVolume? TryMount(long bytes, out string? why)
        {
            // This class's own Path property hides System.IO.Path, hence the full name.
            string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "small-volume-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(path);
            (int exit, string output) = Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path);
            if (exit != 0)
            {
                // The mount failed, so the directory is still empty and a plain delete is enough.
                Directory.Delete(path);
                why = output.Trim();
                return null;
            }

            why = null;
            return new SmallVolume(path);
        }

        /// <summary>
        /// A remount changes the limit in place; the volume stays mounted with its files.
        /// </summary>
        public void Resize(long bytes) => Assert.Equal(0, Run("mount", "-o", $"remount,size={bytes}", Path).Exit);

        public void Dispose()
        {
            // A handle a worker has not closed yet keeps the volume busy: detach it lazily then.
            if (Run("umount", Path).Exit != 0)
            {
                Run("umount", "-l", Path);
            }

            try
            {
                // Throws while the mount point is busy or not empty. That is swallowed, so a
                // leftover temp directory does not fail a test.
                Directory.Delete(Path);
            }
            catch (IOException)
            {
            }
        }

        private static (int Exit, string Output) Run(string file, params string[] args)
        {
            try
            {
                var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (string arg in args)
                {
                    // Passing arguments one by one leaves quoting to the runtime, so a temp path
                    // with spaces stays one argument.
                    start.ArgumentList.Add(arg);
                }

                using Process process = Process.Start(start)!;
                string output = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                return (process.ExitCode, output);
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                // Thrown when the program cannot be started, for instance where there is no mount
                // command. The -1 counts as a failed mount, and the message ends up in the skip
                // reason.
                return (-1, e.Message);
            }
        }
    }
}
