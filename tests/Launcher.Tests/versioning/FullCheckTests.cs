using AssetBundleFramework;
using Engine.Storage;

namespace Launcher.Tests.Versioning;

/// <summary>
/// The full check in the version check: a downloaded file damaged without a change of size or
/// time is trusted through its stamp by a normal check, and found, dropped and downloaded again by
/// the full one. A "--verify" run whose repairs find no room ends with a summary that says so.
/// </summary>
[Collection(LauncherAnchors.Name)]
public sealed class FullCheckTests : IDisposable
{
    private static readonly byte[] s_a = [.. Enumerable.Repeat((byte)'a', 5000)];
    private static readonly byte[] s_b = [.. Enumerable.Repeat((byte)'b', 3000)];

    private readonly List<(string Line, bool Whole)> _summaries = [];

    public FullCheckTests()
    {
        ContentCheck.ResetForTests();
        ContentCheck.Finished += (line, whole) => _summaries.Add((line, whole));
    }

    public void Dispose() => ContentCheck.ResetForTests();

    [Theory]
    [InlineData("normal")]
    [InlineData("requested")]
    [InlineData("verify, no room")]
    public async Task Check_FileDamagedUnderItsStamp_IsFoundOnlyByTheFullCheck(string run)
    {
        await using var rig = await UpdateRig.StartAsync();
        DamagedUnderItsStamp(rig);
        if (run == "requested")
        {
            KeyValueStore.Current.SetString(ContentCheck.RequestKey, "a test");
        }
        else if (run == "verify, no room")
        {
            ContentCheck.VerifyOnly = true;
            rig.Host.Runtime.Services.Set(new FreeSpaceGauge(_ => 0));
        }

        CheckOutcome outcome = rig.RunCheck();

        if (run == "normal")
        {
            Assert.False(outcome.Answer);
            Assert.Empty(_summaries);
            return;
        }

        Assert.True(outcome.Answer);
        Assert.False(File.Exists(Path.Combine(rig.DataDir, "a.ab")));
        Assert.DoesNotContain("a.ab,", rig.ReadLocalList(), StringComparison.Ordinal);
        Assert.False(KeyValueStore.Current.HasKey(ContentCheck.RequestKey));
        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        if (run == "requested")
        {
            Assert.True(done.Completed);
            Assert.Equal(s_a, File.ReadAllBytes(Path.Combine(rig.DataDir, "a.ab")));
            Assert.Equal([("Full check: 2 files checked, 1 damaged, 1 repaired.", true)], _summaries);
        }
        else
        {
            Assert.False(done.Completed);
            (string line, bool whole) = Assert.Single(_summaries);
            Assert.Equal("Full check: 2 files checked, 1 damaged, 0 repaired. The data directory has no room for the repairs.", line);
            Assert.False(whole);
        }
    }

    // Version 1.0.3 was downloaded whole; then a.ab lost a byte's worth of its content, keeping its
    // size and write time, so its stamp still carries the digest it had.
    private static void DamagedUnderItsStamp(UpdateRig rig)
    {
        rig.ServeFiles("1.0.3", listSizes: true, ("a.ab", s_a), ("b.ab", s_b));
        rig.WritePackedList("1.0.2");
        rig.WriteDataFile("a.ab", s_a);
        rig.WriteDataFile("b.ab", s_b);
        rig.WriteLocalList($"version,1.0.3\na.ab,{VersionMgrTests.Md5(s_a)}\nb.ab,{VersionMgrTests.Md5(s_b)}\n");
        var stamps = new System.Text.StringBuilder();
        foreach ((string name, byte[] content) in new[] { ("a.ab", s_a), ("b.ab", s_b) })
        {
            var file = new FileInfo(Path.Combine(rig.DataDir, name));
            stamps.Append(VersionMgrTests.Md5(content)).Append('\t').Append(file.Length).Append('\t').Append(file.LastWriteTimeUtc.Ticks).Append('\t').Append(name).Append('\n');
        }

        File.WriteAllText(Path.Combine(rig.DataDir, FileStamps.FileName), stamps.ToString());
        string a = Path.Combine(rig.DataDir, "a.ab");
        DateTime time = File.GetLastWriteTimeUtc(a);
        byte[] damaged = [.. s_a];
        damaged[^1] = (byte)'x';
        File.WriteAllBytes(a, damaged);
        File.SetLastWriteTimeUtc(a, time);
    }
}
