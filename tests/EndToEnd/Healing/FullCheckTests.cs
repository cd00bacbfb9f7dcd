using System.Security.Cryptography;
using EndToEnd.Launch;
using Engine.Bundles;

namespace EndToEnd.Healing;

/// <summary>
/// The full check of the downloaded content, through the App as a child process against its
/// embedded server serving a copy of the sample update: "--verify" hashes every recorded file and
/// downloads the damaged ones again, and a start after a run that was killed does the same by itself.
/// </summary>
public sealed class FullCheckTests : IDisposable
{
    // Two files the update downloads: a bundle the game loads, and a plain text file.
    private const string Bundle = "appres/text/zh-cn/title.txt";
    private const string Text = "appres/text/tips.txt";

    private readonly TempDirectory _content = new("e2e-verify-content-");
    private readonly DataDir _data = new();

    public FullCheckTests()
    {
        foreach (string file in Directory.EnumerateFiles(SampleContent.UpdateServer, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(SampleContent.UpdateServer, file);
            if (!relative.StartsWith("versions", StringComparison.Ordinal))
            {
                _content.WriteFile(relative, File.ReadAllBytes(file));
            }
        }
    }

    [Fact]
    public void Verify_RepairsDamageThatKeepsSizeAndTime_AndExitsZero()
    {
        UpdateOnce();
        AlterKeepingStamp(DataFile(Bundle));
        File.Delete(DataFile(Text));
        int recorded = RecordedFiles();

        using AppProcess app = Verify();

        Assert.Equal(0, app.ExitCode);
        Assert.True(app.Has($"Full check: {recorded} files checked, 2 damaged, 2 repaired."), app.Tail());
        Assert.True(app.Has($"The full check found the downloaded file \"{Bundle}\" damaged (it has the digest "), app.Tail());
        Assert.False(app.Has(AppProcess.GameStartedLine), "a --verify run entered the game\n" + app.Tail());
        SampleContent.AssertDataDirMatchesServer(_data.Path, _content.Path);

        using AppProcess again = Verify();
        Assert.Equal(0, again.ExitCode);
        Assert.True(again.Has($"Full check: {recorded} files checked, 0 damaged, 0 repaired."), again.Tail());
    }

    [Fact]
    public void Verify_RefusesARecordedBundleThatIsNotThePublishers()
    {
        UpdateOnce();
        // A bundle signed with another key, recorded with its own digest: only its signature tells.
        string file = DataFile(Bundle);
        using (ECDsa other = BundleSigning.CreateKey())
        {
            new BundleWriter().AddRaw("title", "Not the publisher's title"u8.ToArray()).WriteToFile(file, SampleKey(), other);
        }

        string list = DataFile(SampleContent.LocalListName);
        string recorded = SampleContent.ReadList(list).Files[Bundle];
        File.WriteAllText(list, File.ReadAllText(list).Replace(Bundle + "," + recorded, Bundle + "," + Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))), StringComparison.Ordinal));

        using AppProcess app = Verify();

        Assert.Equal(0, app.ExitCode);
        Assert.True(app.Has($"The full check found the downloaded file \"{Bundle}\" damaged (the bundle does not open: the publisher signature does not match)"), app.Tail());
        Assert.True(app.Has("1 damaged, 1 repaired."), app.Tail());
        SampleContent.AssertDataDirMatchesServer(_data.Path, _content.Path);
    }

    [Fact]
    public void Verify_ExitsOneWhenADamagedFileCannotBeRepaired()
    {
        UpdateOnce();
        AlterKeepingStamp(DataFile(Bundle));
        // The server's copy no longer carries the listed digest either.
        byte[] served = File.ReadAllBytes(Path.Combine(_content.Path, Bundle));
        served[^1] ^= 0x33;
        _content.WriteFile(Bundle, served);

        using AppProcess app = Verify();

        Assert.Equal(1, app.ExitCode);
        Assert.True(app.Has("files checked, 1 damaged, 0 repaired."), app.Tail());
    }

    [Fact]
    public void StartAfterAKilledRun_ChecksEveryFileInFullAndHealsIt()
    {
        UpdateOnce();
        AppProcess killed = AppProcess.Start(_data.Path, _content.Path, [], quitInGame: false);
        using (killed)
        {
            Assert.True(killed.WaitForLine(AppProcess.GameStartedLine, TimeSpan.FromSeconds(60)), killed.Tail());
            killed.Kill();
        }

        AlterKeepingStamp(DataFile(Bundle));

        using AppProcess next = _data.Run(_content.Path);

        Assert.True(next.Has("Every downloaded file is checked in full (the last run did not end cleanly)."), next.Tail());
        Assert.True(next.Has(AppProcess.GameStartedLine), next.Tail());
        SampleContent.AssertDataDirMatchesServer(_data.Path, _content.Path);

        // That run quit cleanly: the one after trusts the stamps again.
        using AppProcess third = _data.Run(_content.Path);
        Assert.False(third.Has("checked in full"), third.Tail());
    }

    public void Dispose()
    {
        _data.Dispose();
        _content.Dispose();
    }

    private string DataFile(string name) => Path.Combine(_data.Path, name);

    private int RecordedFiles() => SampleContent.ReadList(DataFile(SampleContent.LocalListName)).Files.Count;

    private void UpdateOnce()
    {
        using AppProcess first = _data.Run(_content.Path);
        Assert.True(first.Has(AppProcess.GameStartedLine), first.Tail());
        SampleContent.AssertDataDirMatchesServer(_data.Path, _content.Path);
    }

    private AppProcess Verify()
    {
        AppProcess app = AppProcess.Start(_data.Path, _content.Path, ["--verify"], quitInGame: false);
        app.WaitForExit(TimeSpan.FromSeconds(60));
        return app;
    }

    private static string SampleKey()
    {
        string settings = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "settings.json"));
        return System.Text.Json.Nodes.JsonNode.Parse(settings)!["bundle"]!["key"]!.GetValue<string>();
    }

    // One byte changed, size and write time kept: a start that trusts the stamps does not see it.
    private static void AlterKeepingStamp(string file)
    {
        DateTime stamp = File.GetLastWriteTimeUtc(file);
        byte[] bytes = File.ReadAllBytes(file);
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
        File.SetLastWriteTimeUtc(file, stamp);
    }
}
