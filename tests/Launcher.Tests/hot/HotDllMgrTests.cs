using System.Runtime.InteropServices;
using Engine.Platform;
using Engine.Scenes;
using Launcher.Tests;
using Launcher.Tests.assets;
using TarnelGame.Hot;

namespace Launcher.Tests.hot;

[Collection(LauncherAnchors.Name)]
public sealed class HotDllMgrTests : IDisposable
{
    /// <summary>
    /// The order counts: the expected bundle opens and metadata lines follow it.
    /// </summary>
    private static readonly string[] s_metadataNames = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    private readonly BundleSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>This runtime's own facade image of that name: a real managed image.</summary>
    private static byte[] RuntimeImage(string name) =>
        File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), name));

    /// <summary>
    /// Asks imageOf for the bytes of each image. A null answer leaves the name in the manifest but
    /// writes no bundle, which is how a test makes an image go missing.
    /// </summary>
    private void WriteImageBundles(Func<string, byte[]?> imageOf)
    {
        string[] names = [.. s_metadataNames, "Assembly-CSharp.dll"];
        _box.WriteManifest(_box.PackedRoot, [.. names.Select(n => ("appres/hybrid/" + n.ToLowerInvariant() + ".bytes", Array.Empty<string>()))]);
        foreach (string name in names)
        {
            byte[]? image = imageOf(name);
            if (image is not null)
            {
                // The bundle path is lower-cased while the asset inside keeps its casing:
                // System.Core.dll is stored in appres/hybrid/system.core.dll.bytes.
                _box.WriteBundle(_box.PackedRoot, "appres/hybrid/" + name.ToLowerInvariant() + ".bytes", w => w.AddRaw(name, image));
            }
        }
    }

    private List<string> MetadataLines() =>
        [.. _box.Log.Lines(LogLevel.Info).Where(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal))];

    [Fact]
    public void InitAot_VersionFlowOff_OpensNoBundleAndGathersNothing()
    {
        GameDefine.isVersion = false;

        HotDllMgr.InitAot();

        Assert.DoesNotContain(_box.Log.Entries, e => e.Text.StartsWith("Load Res: ", StringComparison.Ordinal) || e.Text.StartsWith("RootPath:", StringComparison.Ordinal));
        Assert.Empty(MetadataLines());
        // A name that was not gathered raises instead of giving null, which the tests use to prove
        // an image was not stored.
        Assert.Throws<KeyNotFoundException>(() => HotDllMgr.GetAssetData("mscorlib.dll"));
    }

    [Fact]
    public void InitAot_FourBundles_OpensThemInOrderHandsMetadataInOrderThenLoadsTheGameImage()
    {
        // A game image that is no assembly makes the final load raise, which shows it came last.
        WriteImageBundles(n => n == "Assembly-CSharp.dll" ? "not an assembly"u8.ToArray() : RuntimeImage(n));

        Assert.ThrowsAny<BadImageFormatException>(HotDllMgr.InitAot);

        Assert.Equal(
            ["appres/hybrid/mscorlib.dll.bytes", "appres/hybrid/system.dll.bytes", "appres/hybrid/system.core.dll.bytes", "appres/hybrid/assembly-csharp.dll.bytes"],
            _box.PackedOpens());
        Assert.Equal(
            [
                "LoadMetadataForAOTAssembly:mscorlib.dll. mode:SuperSet ret:OK",
                "LoadMetadataForAOTAssembly:System.dll. mode:SuperSet ret:OK",
                "LoadMetadataForAOTAssembly:System.Core.dll. mode:SuperSet ret:OK",
            ],
            MetadataLines());
        // The last image asked for is the game's, so the metadata had been read before it.
        Assert.Equal("GetAssetData:Assembly-CSharp.dll", _box.Log.Lines(LogLevel.Info).Last(l => l.StartsWith("GetAssetData:", StringComparison.Ordinal)));
    }

    [Fact]
    public void LoadAot_RejectedMetadataImage_IsLoggedWithItsCodeAndTheSequenceGoesOn()
    {
        // Only System.dll is spoiled. The game slot gets a real managed image so that the final
        // load succeeds and InitAot returns normally.
        WriteImageBundles(n => n is "System.dll" ? "garbage"u8.ToArray() : n == "Assembly-CSharp.dll" ? RuntimeImage("System.Core.dll") : RuntimeImage(n));

        HotDllMgr.InitAot();

        List<string> lines = MetadataLines();
        Assert.Equal(3, lines.Count);
        // Index 1 is System.dll, the second name in the sequence. Only the absence of OK is
        // checked, so the test does not depend on a particular error code.
        Assert.StartsWith("LoadMetadataForAOTAssembly:System.dll. mode:SuperSet ret:", lines[1], StringComparison.Ordinal);
        Assert.DoesNotContain("ret:OK", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("ret:OK", lines[2], StringComparison.Ordinal);
        Assert.Equal("GetAssetData:Assembly-CSharp.dll", _box.Log.Lines(LogLevel.Info).Last(l => l.StartsWith("GetAssetData:", StringComparison.Ordinal)));
    }

    [Fact]
    public void s_assetDatas_AfterInitAot_HoldsTheFourImagesByAssemblyFileName()
    {
        byte[] game = RuntimeImage("System.Core.dll");
        WriteImageBundles(n => n == "Assembly-CSharp.dll" ? game : RuntimeImage(n));
        var images = (Dictionary<string, byte[]>)DeclaredMember.ReadStatic(typeof(HotDllMgr), "s_assetDatas", typeof(Dictionary<string, byte[]>), isPublic: false)!;
        Assert.Empty(images);

        HotDllMgr.InitAot();

        images = (Dictionary<string, byte[]>)DeclaredMember.ReadStatic(typeof(HotDllMgr), "s_assetDatas", typeof(Dictionary<string, byte[]>), isPublic: false)!;
        Assert.Equal(["mscorlib.dll", "System.dll", "System.Core.dll", "Assembly-CSharp.dll"], images.Keys);
        Assert.Equal(game, images["Assembly-CSharp.dll"]);
        Assert.Equal(RuntimeImage("System.dll"), images["System.dll"]);
    }

    [Fact]
    public void InitAot_MissingImageBundle_RaisesBeforeAnythingIsHandedOver()
    {
        // The third of four images is absent, so two have been gathered when the failure comes.
        WriteImageBundles(n => n == "System.Core.dll" ? null : RuntimeImage(n == "Assembly-CSharp.dll" ? "System.dll" : n));

        Assert.Throws<InvalidOperationException>(HotDllMgr.InitAot);

        Assert.Empty(MetadataLines());
        // System.dll is already stored although no metadata line was written: gathering finishes
        // for the whole set before the handing over begins.
        Assert.Equal(RuntimeImage("System.dll"), HotDllMgr.GetAssetData("System.dll"));
        Assert.Throws<KeyNotFoundException>(() => HotDllMgr.GetAssetData("System.Core.dll"));
    }

    [Fact]
    public void InitAot_DownloadedGameImageSignedByAStranger_IsRefusedAndNoCodeIsLoaded()
    {
        WriteImageBundles(n => RuntimeImage(n == "Assembly-CSharp.dll" ? "System.dll" : n));
        using var stranger = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The packed bundle of the same name is in order; this one lies in the download root and
        // is signed with a key made on the spot. Recording it as downloaded makes the loader
        // choose it over the packed one.
        _box.WriteBundle(_box.DownloadRoot, "appres/hybrid/assembly-csharp.dll.bytes", w => w.AddRaw("Assembly-CSharp.dll", "not our code"u8.ToArray()), stranger);
        BundleSandbox.RecordDownloaded("appres/hybrid/assembly-csharp.dll.bytes");

        Assert.Throws<InvalidOperationException>(HotDllMgr.InitAot);

        Assert.Contains(_box.Log.Lines(LogLevel.Error), l => l.Contains(_box.DownloadRoot + "/appres/hybrid/assembly-csharp.dll.bytes", StringComparison.Ordinal) && l.Contains("signature", StringComparison.Ordinal));
        Assert.Empty(MetadataLines());
        // The refused download is not replaced by the packed bundle: the name stays unknown, and
        // the failure comes before metadata is handed over.
        Assert.Throws<KeyNotFoundException>(() => HotDllMgr.GetAssetData("Assembly-CSharp.dll"));
    }

    [Fact]
    public void StartDownLoad_PackedFiles_AreStoredUnderTheirFileNamesLoadedAndCalledBack()
    {
        byte[] game = RuntimeImage("System.Core.dll");
        // The game image lives under HotUpdate and the metadata under AOT, but they are stored by
        // file name alone, without folder or .bytes ending.
        WritePacked("Android/HotUpdate/Assembly-CSharp.dll.bytes", game);
        foreach (string name in s_metadataNames)
        {
            WritePacked("Android/AOT/" + name + ".bytes", RuntimeImage(name));
        }

        int completions = 0;
        StartOnLaunchController(() => completions++);

        Assert.True(_box.Host.StepUntilReal(() => completions > 0, TimeSpan.FromSeconds(20)));
        // Extra frames give a second callback the chance to appear before the count is checked.
        _box.Host.StepFrames(3);
        Assert.Equal(1, completions);
        Assert.Equal(game, HotDllMgr.GetAssetData("Assembly-CSharp.dll"));
        Assert.Equal(RuntimeImage("System.Core.dll"), HotDllMgr.GetAssetData("System.Core.dll"));
        // The fetch order differs from the bundle route: here the game image comes first, then the
        // metadata.
        Assert.Equal(
            ["Key:Assembly-CSharp.dll", "Key:mscorlib.dll", "Key:System.dll", "Key:System.Core.dll"],
            _box.Log.Lines(LogLevel.Info).Where(l => l.StartsWith("Key:", StringComparison.Ordinal)));
        Assert.Contains($"dll:Android/AOT/System.Core.dll  size:{RuntimeImage("System.Core.dll").Length}", _box.Log.Lines(LogLevel.Info));
        Assert.Equal(3, MetadataLines().Count);
    }

    [Fact]
    public void StartDownLoad_FetchFails_IsLoggedSkippedAndTheCallbackNeverComes()
    {
        // System.dll is left out of the packed files, so its fetch fails between two that succeed.
        WritePacked("Android/HotUpdate/Assembly-CSharp.dll.bytes", RuntimeImage("System.Core.dll"));
        WritePacked("Android/AOT/mscorlib.dll.bytes", RuntimeImage("mscorlib.dll"));
        WritePacked("Android/AOT/System.Core.dll.bytes", RuntimeImage("System.Core.dll"));

        int completions = 0;
        StartOnLaunchController(() => completions++);
        // The routine ends when LoadAot asks for the image that never arrived.
        Assert.True(_box.Host.StepUntilReal(() => _box.Log.Lines(LogLevel.Error).Any(l => l.Contains("System.dll", StringComparison.Ordinal)), TimeSpan.FromSeconds(20)));
        _box.Host.StepFrames(3);

        Assert.Equal(0, completions);
        Assert.DoesNotContain("Key:System.dll", _box.Log.Lines(LogLevel.Info));
        // System.Core.dll is fetched after the failure, so one failed fetch does not end the
        // downloads. Handing over does stop at the gap, which leaves only the mscorlib line below.
        Assert.Contains("Key:System.Core.dll", _box.Log.Lines(LogLevel.Info));
        Assert.Equal(["LoadMetadataForAOTAssembly:mscorlib.dll. mode:SuperSet ret:OK"], MetadataLines());
    }

    [Theory]
    [InlineData("/opt/game/packed", "Android/AOT/mscorlib.dll", "file:///opt/game/packed/Android/AOT/mscorlib.dll.bytes")]
    [InlineData("jar:file:///data/app/base.apk!/assets", "Android/AOT/mscorlib.dll", "jar:file:///data/app/base.apk!/assets/Android/AOT/mscorlib.dll.bytes")]
    [InlineData("/opt/game/packed", "Android/HotUpdate/notes.txt", "file:///opt/game/packed/Android/HotUpdate/notes.txt")]
    public void GetWebRequestPath_PlainDirectoryOrAddress_GivesTheFetchAddress(string packedDir, string asset, string expected) =>
        Assert.Equal(expected, HotDllMgr.GetWebRequestPath(asset, packedDir));

    private void WritePacked(string relative, byte[] bytes)
    {
        string path = Path.Combine(_box.PackedDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Hosts a controller before starting the download; the caller must then step the host, or the
    /// fetches make no progress.
    /// </summary>
    private static void StartOnLaunchController(Action complete)
    {
        BundleSandbox.HostController();
        HotDllMgr.StartDownLoad(complete);
    }
}
