using System.Text;
using EndToEnd.Launch;
using Formats.ResourceLists;

namespace EndToEnd.Healing;

/// <summary>
/// The App's own packed content damaged on the player's disk, run through the App as a child process
/// against its embedded server serving a copy of the sample update: a packed file the server lists
/// with the packed digest is replaced by the server's copy in the data directory; one it has no copy
/// of is named, with what to do (reinstall).
/// </summary>
public sealed class BrokenPackedContentTests : IDisposable
{
    private readonly TempDirectory _packed = new("e2e-packed-");
    private readonly TempDirectory _content = new("e2e-packed-content-");
    private readonly DataDir _data = new();

    public BrokenPackedContentTests()
    {
        Copy(SampleContent.PackedDir, _packed);
        Copy(SampleContent.UpdateServer, _content);
    }

    private string PackedFile(string name) => Path.Combine(_packed.Path, "Android", name);

    // The first start loads the damaged packed file and stops at the dialog with its reason; the next
    // one downloads the server's copy of the same digest and the game starts from it.
    [Theory]
    [InlineData("appres/entry/entry.prefab", "altered")]
    [InlineData("appres/hybrid/mscorlib.dll.bytes", "deleted")]
    [InlineData("appres/hybrid/system.dll.bytes", "truncated")]
    public void DamagedPackedFile_IsReplacedByTheServersCopy(string name, string damage)
    {
        string file = PackedFile(name);
        string digest = SampleContent.Md5Of(file);
        Assert.Equal(digest, SampleContent.ReadList(Path.Combine(_content.Path, SampleContent.ServerListName)).Files[name]);
        switch (damage)
        {
            case "altered":
                byte[] bytes = File.ReadAllBytes(file);
                bytes[^1] ^= 0x5A;
                File.WriteAllBytes(file, bytes);
                break;
            case "deleted":
                File.Delete(file);
                break;
            default:
                File.WriteAllBytes(file, File.ReadAllBytes(file)[..(int)(new FileInfo(file).Length / 2)]);
                break;
        }

        // Headless, the App waits at the dialog: the first run quits on the line that puts it up.
        using AppProcess first = Run("--quit-on-log", "Loading the content failed:");
        using AppProcess second = Run();

        Assert.True(first.Has($"The packed file \"{name}\" failed to load ("), first.Tail());
        Assert.False(first.Has(AppProcess.GameStartedLine), first.Tail());
        Assert.True(second.Has(AppProcess.GameStartedLine), second.Tail());
        Assert.True(second.Lines.Any(l => l.Contains("Begin download update files ", StringComparison.Ordinal) && l.EndsWith("/res/" + name, StringComparison.Ordinal)), second.Tail());
        Assert.Equal(digest, SampleContent.Md5Of(Path.Combine(_data.Path, name)));
        Assert.Equal(digest, SampleContent.ReadList(Path.Combine(_data.Path, SampleContent.LocalListName)).Files[name]);
    }

    [Fact]
    public void GarbagePackedList_EveryFileComesFromTheServer()
    {
        File.WriteAllBytes(Path.Combine(_packed.Path, "VersionFile", SampleContent.ServerListName), [0x00, 0xFF, 0x13, 0x37]);

        using AppProcess app = Run();

        Assert.True(app.Has(AppProcess.GameStartedLine), app.Tail());
        Assert.True(app.Has("The packed resource list is unreadable ("), app.Tail());
        var server = SampleContent.ReadList(Path.Combine(_content.Path, SampleContent.ServerListName));
        var local = SampleContent.ReadList(Path.Combine(_data.Path, SampleContent.LocalListName));
        Assert.Equal(server.Files.Keys.Order(StringComparer.Ordinal), local.Files.Keys.Order(StringComparer.Ordinal));
    }

    // The server's list no longer names the entry template: a damaged packed copy cannot be mended
    // by a download, and the launch says which file and that the App must be reinstalled.
    [Fact]
    public void DamagedPackedFileTheServerHasNoCopyOf_StopsTheLaunchWithWhatToReinstall()
    {
        const string name = "appres/entry/entry.prefab";
        string listPath = Path.Combine(_content.Path, SampleContent.ServerListName);
        string list = string.Concat(File.ReadAllLines(listPath).Where(l => !l.StartsWith(name + ",", StringComparison.Ordinal)).Select(l => l + "\n"));
        long sequence = ListSignature.TryParse(File.ReadAllBytes(Path.Combine(_content.Path, ListSignature.FileName)))!.Sequence + 1;
        using (var key = Engine.Bundles.BundleSigning.ImportPrivateKey(File.ReadAllText(Path.Combine(SampleContent.Root, "keys", "publisher.key"))))
        {
            byte[] bytes = Encoding.UTF8.GetBytes(list);
            File.WriteAllBytes(listPath, bytes);
            File.WriteAllBytes(Path.Combine(_content.Path, ListSignature.FileName), ListSignature.Sign(bytes, sequence, DateTimeOffset.UtcNow.AddDays(1), key).ToBytes());
        }

        File.Delete(PackedFile(name));

        using AppProcess app = Run("--quit-on-log", "reinstall the App.");

        Assert.False(app.Has(AppProcess.GameStartedLine), app.Tail());
        Assert.True(app.Has($"The packed file \"{name}\" failed to load (") && app.Has("the server has no copy of it: reinstall the App"), app.Tail());
        Assert.True(app.Has($"the packed file \"{name}\" is damaged and the server has no copy of it: reinstall the App"), app.Tail());
    }

    public void Dispose()
    {
        _data.Dispose();
        _packed.Dispose();
        _content.Dispose();
    }

    private AppProcess Run(params string[] extra) => _data.Run(_content.Path, ["--set", "app.packedDir=" + _packed.Path, .. extra]);

    private static void Copy(string from, TempDirectory to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            if (!relative.StartsWith("versions", StringComparison.Ordinal))
            {
                to.WriteFile(relative, File.ReadAllBytes(file));
            }
        }
    }
}
