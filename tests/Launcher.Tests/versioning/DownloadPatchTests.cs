/*
 * Runs the version check and the download step against a scripted server that offers a patch from
 * an older bundle to the listed one. A test prepares the server and the directories, runs the
 * check, then hands the check's manager to the download. The server's request counts tell whether
 * the patch or the whole file was fetched, and the bytes on disk tell whether the result is the
 * listed file. Arrange, Patch and Bundle build the common setup from three bundle versions. The
 * last test runs the step in a child process instead, so that it can be killed while a patch is
 * applied.
 */
using System.Security.Cryptography;
using AssetBundleFramework;
using Engine.Bundles;
using Engine.Storage;
using Formats.Patches;
using TestSupport;

namespace Launcher.Tests.Versioning;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, as they change
/// state of the whole process such as Settings.Current.
/// </summary>
[Collection(LauncherAnchors.Name)]
public class DownloadPatchTests
{
    private const string Name = "appres/big.bytes";

    // Three versions of one bundle: an unchanged part, and a part each version replaces whole
    // (larger than a body held in memory, so a patch of it is streamed and can resume).
    internal static readonly byte[] s_unchanged = Random(1, 600_000);
    /// <summary>
    /// s_unchanged has to stay declared above these three: static fields are initialized in the
    /// order they are written, and Bundle reads it.
    /// </summary>
    private static readonly byte[] s_v1 = Bundle(2);
    private static readonly byte[] s_v2 = Bundle(3);
    private static readonly byte[] s_v3 = Bundle(4);

    /// <summary>
    /// The switch in the test matches these texts. The last one has no arm of its own and takes the
    /// default, so a text changed only here would quietly test the default fault instead.
    /// </summary>
    public static TheoryData<string> Fallbacks() => new() { "wrong base", "truncated", "garbage", "result disagrees with the list" };

    [Fact]
    public async Task DownLoadFiles_BaseCurrentOnDisk_FetchesThePatchAndMakesTheListedFile()
    {
        await using var rig = await UpdateRig.StartAsync();
        using var temp = new TempDirectory();
        byte[] patch = Patch(temp, s_v2, s_v3);
        // The index names s_v2 as the base, which is the copy on disk, so the patch can be used.
        Arrange(rig, onDisk: s_v2, served: s_v3, (Md5(s_v2), patch));

        CheckOutcome outcome = rig.RunCheck();
        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        Assert.Equal(s_v3, File.ReadAllBytes(Path.Combine(rig.DataDir, Name)));
        // One request for the patch and none for the file: the listed bytes on disk can only come
        // from applying the patch.
        Assert.Equal(1, rig.Server.CountOf("GET /res/patches/p.patch"));
        Assert.Equal(0, rig.Server.CountOf("GET /res/" + Name));
        // The list records the digest of the file that was made, not that of the patch.
        Assert.Contains(Name + "," + Md5(s_v3), rig.ReadLocalList(), StringComparison.Ordinal);
        // The bar counts the patch's bytes, not the file's.
        Assert.Contains(Describe(patch.Length), rig.Transfer[0], StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFiles(rig.DataDir, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
    }

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public async Task DownLoadFiles_APatchThatDoesNotMakeTheListedFile_FetchesTheWholeFile(string fault)
    {
        await using var rig = await UpdateRig.StartAsync();
        using var temp = new TempDirectory();
        // Arrange gives s_v2 as the base and the real length of these bytes, so the index looks
        // right in each case and the fault shows only when the patch is used. The default arm is a
        // sound patch from s_v2, but it makes s_v1, whose digest is not the listed one.
        byte[] patch = fault switch
        {
            "wrong base" => Patch(temp, s_v1, s_v3),
            "truncated" => Patch(temp, s_v2, s_v3)[..^100],
            "garbage" => [.. Patch(temp, s_v2, s_v3)[..184], .. RandomNumberGenerator.GetBytes(2000)],
            _ => Patch(temp, s_v2, s_v1),
        };
        Arrange(rig, onDisk: s_v2, served: s_v3, (Md5(s_v2), patch));
        using var log = new LogCapture();

        CheckOutcome outcome = rig.RunCheck();
        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        Assert.Equal(s_v3, File.ReadAllBytes(Path.Combine(rig.DataDir, Name)));
        // The bad patch is asked for once and not tried again; the whole file follows with a
        // single request.
        Assert.Equal(1, rig.Server.CountOf("GET /res/patches/p.patch"));
        Assert.Equal(1, rig.Server.CountOf("GET /res/" + Name));
        Assert.Contains(LogTexts.Of(log), l => l.StartsWith(Name + " is fetched whole: its patch did not apply", StringComparison.Ordinal));
        // Falling back is no failure to the player, so no dialog may be up at the end.
        Assert.False(rig.DialogUp);
        // The bar's total took the whole file in when the patch fell through: it ends full, not short of or past it.
        System.Text.RegularExpressions.Match last = System.Text.RegularExpressions.Regex.Match(rig.Transfer[^1], @"^(\S+ \S+) of (\S+ \S+)");
        Assert.True(last.Success, rig.Transfer[^1]);
        // Group 2 is the total and group 1 the amount received, each a number with its unit.
        Assert.Equal(last.Groups[2].Value, last.Groups[1].Value);
        // The total is the patch and the whole file together, as both were transferred. Only the
        // part of the text before its first comma is compared.
        Assert.Equal(Describe(patch.Length + s_v3.Length).Split(',')[0], last.Groups[2].Value);
        Assert.Empty(Directory.EnumerateFiles(rig.DataDir, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public async Task DownLoadFiles_PatchesTurnedOff_FetchesTheWholeFileOnly()
    {
        await using var rig = await UpdateRig.StartAsync();
        using var temp = new TempDirectory();
        Arrange(rig, onDisk: s_v2, served: s_v3, (Md5(s_v2), Patch(temp, s_v2, s_v3)));
        // Set before the check and the download run, since with patches off not even the index may
        // be requested.
        Engine.Platform.Settings.Current[VersionMgr.PatchesSetting] = "false";

        CheckOutcome outcome = rig.RunCheck();
        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        Assert.Equal(s_v3, File.ReadAllBytes(Path.Combine(rig.DataDir, Name)));
        Assert.Equal(0, rig.Server.CountOf("GET /res/" + PatchIndex.FileName));
        Assert.Equal(0, rig.Server.CountOf("GET /res/patches/p.patch"));
    }

    [Fact]
    public async Task DownLoadFiles_PatchCutOffHalfWay_ResumesItsRest()
    {
        await using var rig = await UpdateRig.StartAsync();
        using var temp = new TempDirectory();
        byte[] patch = Patch(temp, s_v2, s_v3);
        // Guards the setup: a patch small enough to be held in memory would leave no part on disk
        // to resume from.
        Assert.True(patch.Length > 1_000_000);
        Arrange(rig, onDisk: s_v2, served: s_v3, (Md5(s_v2), patch));
        // The fault is used up by the first request for the patch, so the second one is served
        // normally.
        rig.Server.FailNext("patches/p.patch", Fault.Truncate);
        // The cut comes once the client holds part of the patch, whatever the machine's speed.
        string part = AtomicFile.TempPathOf(Path.Combine(rig.DataDir, Name)) + ".patch" + AtomicFile.TempSuffix;
        // The name of the part has to match the one the download writes to: the target's temporary
        // name, then .patch and the temporary suffix. With another name the wait below would run
        // to its end.
        rig.Server.BeforeCut = async () =>
        {
            // Waits at most 1000 times 10 ms, about ten seconds, and then lets the cut happen
            // anyway, so that a client that writes nothing fails the asserts below instead of
            // holding the server.
            for (int i = 0; i < 1000 && !(File.Exists(part) && new FileInfo(part).Length > 0); i++)
            {
                await Task.Delay(10);
            }
        };
        using var log = new LogCapture();

        CheckOutcome outcome = rig.RunCheck();
        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        Assert.Equal(s_v3, File.ReadAllBytes(Path.Combine(rig.DataDir, Name)));
        FileRequest[] requests = [.. rig.Server.FileRequests.Where(r => r.Path.EndsWith("p.patch", StringComparison.Ordinal))];
        // Assert.True is used for its message: when the count is wrong, the log and the server's
        // requests are printed.
        Assert.True(requests.Length == 2, string.Join("\n", LogTexts.Of(log)) + string.Join("\n", rig.Server.Requests));
        Assert.Null(requests[0].Range);
        // The second answer is a partial one that holds exactly what the first did not send. If a
        // patch of 1,200,000 bytes were cut after 500,000, it would have to send 700,000.
        Assert.Equal((206, patch.Length - requests[0].BytesSent), (requests[1].Status, requests[1].BytesSent));
        Assert.Equal(0, rig.Server.CountOf("GET /res/" + Name));
    }

    [Fact]
    public async Task DownLoadFiles_AnIndexLongerThanItsBound_IsRefusedBeforeItIsReadAndEveryFileComesWhole()
    {
        await using var rig = await UpdateRig.StartAsync();
        using var temp = new TempDirectory();
        byte[] patch = Patch(temp, s_v2, s_v3);
        Arrange(rig, onDisk: s_v2, served: s_v3, (Md5(s_v2), patch));
        // The same entry that Arrange serves, so the index is valid apart from its length. If it
        // were read, the patch would be fetched and the counts below would differ.
        string index = PatchIndex.Format([new PatchIndexEntry(Name, Md5(s_v3), Md5(s_v2), patch.Length, "patches/p.patch")]);
        // The line feeds alone reach the bound, so the index text in front of them takes the file
        // past it.
        rig.Server.SetFile(PatchIndex.FileName, System.Text.Encoding.UTF8.GetBytes(index + new string('\n', PatchIndex.MaxBytes)));
        using var log = new LogCapture();

        CheckOutcome outcome = rig.RunCheck();
        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        Assert.Equal(s_v3, File.ReadAllBytes(Path.Combine(rig.DataDir, Name)));
        // No patch and one whole file: an index that is refused costs only the saving, not the
        // update.
        Assert.Equal((0, 1), (rig.Server.CountOf("GET /res/patches/p.patch"), rig.Server.CountOf("GET /res/" + Name)));
        Assert.Contains(LogTexts.Of(log), l => l.StartsWith("No patch index at ", StringComparison.Ordinal)
            && l.EndsWith($"is longer than the {PatchIndex.MaxBytes} bytes accepted", StringComparison.Ordinal));
    }

    [Fact]
    public async Task DownLoadFiles_ThePackedCopyIsTheBase_PatchesFromIt()
    {
        await using var rig = await UpdateRig.StartAsync();
        using var temp = new TempDirectory();
        // Arrange is not used here because it writes a downloaded copy. This test needs the packed
        // copy to be the only one.
        rig.ServeFiles("1.0.3", listSizes: true, (Name, s_v3));
        rig.Server.SetFile("patches/p.patch", Patch(temp, s_v1, s_v3));
        rig.Server.SetFile(PatchIndex.FileName, System.Text.Encoding.UTF8.GetBytes(PatchIndex.Format([new PatchIndexEntry(Name, Md5(s_v3), Md5(s_v1), Patch(temp, s_v1, s_v3).Length, "patches/p.patch")])));
        // The packed list has to name the digest of s_v1, the base the index entry asks for.
        rig.WritePackedList("1.0.2", (Name, Md5(s_v1)));
        string packed = Path.Combine(rig.PackedDir, "Android", Name);
        Directory.CreateDirectory(Path.GetDirectoryName(packed)!);
        File.WriteAllBytes(packed, s_v1);

        CheckOutcome outcome = rig.RunCheck();
        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        Assert.Equal(s_v3, File.ReadAllBytes(Path.Combine(rig.DataDir, Name)));
        // The packed copy is only read. The new file goes to the data directory.
        Assert.Equal(s_v1, File.ReadAllBytes(packed));
        Assert.Equal(0, rig.Server.CountOf("GET /res/" + Name));
    }

    [Fact]
    public async Task DownLoadFiles_AChainOfThreeVersions_EachUpdateByPatch()
    {
        await using var rig = await UpdateRig.StartAsync();
        using var temp = new TempDirectory();
        Arrange(rig, onDisk: s_v1, served: s_v2, (Md5(s_v1), Patch(temp, s_v1, s_v2)));
        // The first update has to complete, as it leaves s_v2 on disk and in the local list as the
        // base for the second.
        Assert.True(rig.RunDownload(rig.RunCheck().Manager).Completed);
        Assert.Equal(s_v2, File.ReadAllBytes(Path.Combine(rig.DataDir, Name)));

        rig.ServeFiles("1.0.4", listSizes: true, (Name, s_v3));
        byte[] fromV1 = Patch(temp, s_v1, s_v3);
        byte[] fromV2 = Patch(temp, s_v2, s_v3);
        rig.Server.SetFile("patches/1-3.patch", fromV1);
        rig.Server.SetFile("patches/2-3.patch", fromV2);
        // Two entries make the same result from different bases, so the right one can be told only
        // by the digest of the copy on disk, which is now that of s_v2.
        rig.Server.SetFile(PatchIndex.FileName, System.Text.Encoding.UTF8.GetBytes(PatchIndex.Format(
        [
            new PatchIndexEntry(Name, Md5(s_v3), Md5(s_v1), fromV1.Length, "patches/1-3.patch"),
            new PatchIndexEntry(Name, Md5(s_v3), Md5(s_v2), fromV2.Length, "patches/2-3.patch"),
        ])));
        // A new check is needed to read the list of version 1.0.4; the first manager worked from
        // the list before it.
        CheckOutcome second = rig.RunCheck();
        Assert.True(rig.RunDownload(second.Manager).Completed);

        Assert.Equal(s_v3, File.ReadAllBytes(Path.Combine(rig.DataDir, Name)));
        // The zero for the whole file covers both updates, as the server counts from its start.
        Assert.Equal((1, 0, 0), (rig.Server.CountOf("GET /res/patches/2-3.patch"), rig.Server.CountOf("GET /res/patches/1-3.patch"), rig.Server.CountOf("GET /res/" + Name)));
        Assert.Equal("version,1.0.4\n" + Name + "," + Md5(s_v3) + "\n", rig.ReadLocalList());
    }

    [Fact]
    public async Task DownloadStep_KilledWhileAPatchIsApplied_KeepsTheOldFileWholeAndTheNextRunFinishes()
    {
        // The step runs in another process, so there is no UpdateRig here and the directories are
        // laid out by hand below.
        await using var server = await ScriptedUpdateServer.StartAsync();
        server.VersionAnswer = ScriptedUpdateServer.PlainAnswer(server.ResourceUrl);
        using var temp = new TempDirectory();
        byte[] patch = Patch(temp, s_v2, s_v3);
        server.SetFile(Name, s_v3);
        // A server line holds name, digest and size; the local list written below holds only name
        // and digest.
        server.SetServerList("version,1.0.3\n" + Name + "," + Md5(s_v3) + "," + s_v3.Length + "\n");
        server.SetFile("patches/p.patch", patch);
        server.SetFile(PatchIndex.FileName, System.Text.Encoding.UTF8.GetBytes(PatchIndex.Format([new PatchIndexEntry(Name, Md5(s_v3), Md5(s_v2), patch.Length, "patches/p.patch")])));
        // DownloadStepChild.Run looks for the packed and data directories under this root.
        string root = Path.Combine(temp.Path, "launch");
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(root, "packed", "VersionFile"));
        File.WriteAllText(Path.Combine(root, "packed", "VersionFile", "Version.txt"), "version,1.0.0\n");
        Directory.CreateDirectory(Path.Combine(data, "appres"));
        File.WriteAllBytes(Path.Combine(data, Name), s_v2);
        // The local list and the file agree on s_v2, as after a finished update to 1.0.2.
        File.WriteAllText(Path.Combine(data, "version.txt"), "version,1.0.2\n" + Name + "," + Md5(s_v2) + "\n");

        (int killed, string killedOutput) = DownloadCrashTests.RunChild(server.BaseAddress, root, null, DownloadStepChild.HoldPatchApply, "apply-started");

        // The child prints apply-started after the first bytes of the patched file are written and
        // then sleeps without end, so the run ends by the kill and not by itself.
        Assert.True(killed == DownloadCrashTests.Killed, killedOutput);
        // The patch had begun to write its output, yet the target still holds the old bytes: the
        // output goes elsewhere until it is whole.
        Assert.Equal(s_v2, File.ReadAllBytes(Path.Combine(data, Name)));
        (int exit, string output) = DownloadCrashTests.RunChild(server.BaseAddress, root, null);
        Assert.True(exit == 0, output);
        Assert.Equal(s_v3, File.ReadAllBytes(Path.Combine(data, Name)));
        Assert.Equal("version,1.0.3\n" + Name + "," + Md5(s_v3) + "\n", File.ReadAllText(Path.Combine(data, "version.txt")));
        // One request from each run: the second run fetches the patch again.
        Assert.Equal(2, server.CountOf("GET /res/patches/p.patch"));
        Assert.Equal(0, server.CountOf("GET /res/" + Name));
        // Temporary files the killed run may have left are gone after the next run too.
        Assert.Empty(Directory.EnumerateFiles(data, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
    }

    /// <summary>The server lists <paramref name="served"/> with its size, the data directory holds <paramref name="onDisk"/> as downloaded, and the index names the patch.</summary>
    internal static void Arrange(UpdateRig rig, byte[] onDisk, byte[] served, (string BaseDigest, byte[] Bytes) patch)
    {
        rig.ServeFiles("1.0.3", listSizes: true, (Name, served));
        rig.Server.SetFile("patches/p.patch", patch.Bytes);
        // The index repeats the base digest the caller gives, whatever the patch was really made
        // from. The fallback test uses this to offer patches that do not fit.
        rig.Server.SetFile(PatchIndex.FileName, System.Text.Encoding.UTF8.GetBytes(PatchIndex.Format([new PatchIndexEntry(Name, Md5(served), patch.BaseDigest, patch.Bytes.Length, "patches/p.patch")])));
        // The packed list has no entry for the bundle, so the downloaded copy is the only base.
        // The versions rise from packed 1.0.1 through local 1.0.2 to served 1.0.3.
        rig.WritePackedList("1.0.1");
        rig.WriteDataFile(Name, onDisk);
        rig.WriteLocalList("version,1.0.2\n" + Name + "," + Md5(onDisk) + "\n");
    }

    /// <summary>
    /// The patch maker takes paths, so both versions are written out first. Their digests are part
    /// of the file names, which keeps different versions apart when a test makes several patches in
    /// one directory.
    /// </summary>
    internal static byte[] Patch(TempDirectory temp, byte[] from, byte[] to)
    {
        string a = Path.Combine(temp.Path, "a-" + Md5(from));
        string b = Path.Combine(temp.Path, "b-" + Md5(to));
        File.WriteAllBytes(a, from);
        File.WriteAllBytes(b, to);
        // The key has to be the one Bundle wrote the bundles with.
        return BundlePatchMaker.Make(a, b, GameDefine.key);
    }

    internal static string Md5(byte[] bytes) => VersionMgrTests.Md5(bytes);

    private static string Describe(long bytes) => TransferText.Before(bytes, 1);

    /// <summary>
    /// Bundles of different seeds differ in changed.bytes only; unchanged.bytes is the same 600,000
    /// bytes in each, which is what a patch can take from the base.
    /// </summary>
    private static byte[] Bundle(int seed)
    {
        // Signed by the publisher: a downloaded bundle signed by anyone else is refused.
        return new BundleWriter { DeriveNonces = true }
            .AddRaw("unchanged.bytes", s_unchanged)
            .AddRaw("changed.bytes", Random(seed, 1_200_000))
            .ToArray(GameDefine.key, ScriptedUpdateServer.PublisherKey);
    }

    /// <summary>
    /// The same seed gives the same bytes. Random data hardly compresses, which keeps a patch that
    /// carries the changed part above the size the resume test needs.
    /// </summary>
    private static byte[] Random(int seed, int length)
    {
        byte[] bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
