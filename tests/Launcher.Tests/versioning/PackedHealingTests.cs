using AssetBundleFramework;

namespace Launcher.Tests.Versioning;

/// <summary>A packed file that failed to load: the server's copy of the same digest replaces it in the data directory.</summary>
[Collection(LauncherAnchors.Name)]
public sealed class PackedHealingTests
{
    private static readonly byte[] s_packed = "packed bundle, same on the server"u8.ToArray();
    private static readonly byte[] s_changed = "a bundle the update changed"u8.ToArray();

    // With the server ahead of the package (the comparison runs) and level with it (it does not),
    // the next check fetches the damaged file, and the one after takes it from the data directory
    // without fetching it again.
    [Theory]
    [InlineData("1.0.3")]
    [InlineData("1.0.2")]
    public async Task Check_AfterAPackedFileFailedToLoad_FetchesTheServersCopyAndKeepsUsingIt(string serverVersion)
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles(serverVersion, ("a.ab", s_packed), ("b.ab", s_changed));
        rig.WritePackedList("1.0.2", ("a.ab", VersionMgrTests.Md5(s_packed)), ("b.ab", new string('0', 32)));
        CheckOutcome first = rig.RunCheck();
        if (first.Answer)
        {
            Assert.True(rig.RunDownload(first.Manager).Completed);
        }

        Assert.False(first.Manager.CheckFileIsInVersionFile("a.ab"));
        Assert.True(first.Manager.HealPackedFile("a.ab", Path.Combine(rig.PackedDir, "a.ab"), "the bundle did not open: test"));

        CheckOutcome second = rig.RunCheck();
        Assert.True(second.Answer);
        DownloadOutcome healed = rig.RunDownload(second.Manager);
        CheckOutcome third = rig.RunCheck();

        Assert.True(healed.Completed);
        Assert.Equal(s_packed, File.ReadAllBytes(Path.Combine(rig.DataDir, "a.ab")));
        Assert.True(second.Manager.CheckFileIsInVersionFile("a.ab"));
        Assert.False(third.Answer);
        Assert.True(third.Manager.CheckFileIsInVersionFile("a.ab"));
        Assert.Equal(1, rig.Server.CountOf("GET /res/a.ab"));
    }

    [Fact]
    public async Task HealPackedFile_ServerWithoutACopyOfThePackedDigest_SaysWhatToReinstall()
    {
        using var log = new LogCapture();
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.2", ("b.ab", s_changed));
        rig.WritePackedList("1.0.2", ("a.ab", VersionMgrTests.Md5(s_packed)), ("b.ab", VersionMgrTests.Md5(s_changed)));
        CheckOutcome outcome = rig.RunCheck();

        Assert.False(outcome.Answer);
        Assert.False(outcome.Manager.HealPackedFile("a.ab", Path.Combine(rig.PackedDir, "a.ab"), "the bundle did not open: test"));
        Assert.Equal("a.ab", outcome.Manager.PackedToReinstall);
        Assert.Contains(LogTexts.Of(log), l => l.Contains("The packed file \"a.ab\" failed to load (the bundle did not open: test) and the server has no copy of it: reinstall the App.", StringComparison.Ordinal));
        Assert.False(rig.RunCheck().Answer);
    }

    // A packed file that still carries its packed digest did not fail for its bytes (another bundle
    // key, another publisher key): the same bytes from the server would not mend it.
    [Fact]
    public async Task HealPackedFile_IntactPackedCopy_IsNotHealed()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.2", ("a.ab", s_packed));
        rig.WritePackedList("1.0.2", ("a.ab", VersionMgrTests.Md5(s_packed)));
        string packedCopy = Path.Combine(rig.PackedDir, "a.ab");
        File.WriteAllBytes(packedCopy, s_packed);
        CheckOutcome outcome = rig.RunCheck();

        Assert.False(outcome.Manager.HealPackedFile("a.ab", packedCopy, "the bundle did not open: WrongKey"));
        Assert.Null(outcome.Manager.PackedToReinstall);
        Assert.False(rig.RunCheck().Answer);
        Assert.False(File.Exists(Path.Combine(rig.DataDir, "packed_damage.txt")));
    }

    // A packed list that cannot be read lists nothing: every file comes from the server.
    [Fact]
    public async Task Check_GarbagePackedList_FetchesEveryListedFile()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.2", ("a.ab", s_packed), ("b.ab", s_changed));
        Directory.CreateDirectory(Path.Combine(rig.PackedDir, "VersionFile"));
        File.WriteAllBytes(Path.Combine(rig.PackedDir, "VersionFile", "Version.txt"), [0x00, 0xFF, 0x13, 0x37]);

        CheckOutcome outcome = rig.RunCheck();
        DownloadOutcome download = rig.RunDownload(outcome.Manager);

        Assert.True(outcome.Answer);
        Assert.True(download.Completed);
        Assert.True(outcome.Manager.CheckFileIsInVersionFile("a.ab"));
        Assert.True(outcome.Manager.CheckFileIsInVersionFile("b.ab"));
        Assert.Equal(s_changed, File.ReadAllBytes(Path.Combine(rig.DataDir, "b.ab")));
    }
}
