/*
 * Checks how AssetbundleLoader turns a requested path into an asset: it reads the manifest from
 * the bundle "Android", opens the dependencies, then the requested bundle, and keeps what it
 * opened in static caches. xUnit creates the class anew for each test, so each one gets a new
 * BundleSandbox with emptied caches and its own temp roots. A test writes its manifest and bundles
 * first, because the first load reads the manifest, and then judges the result by the returned
 * asset and the captured log lines.
 */
using AssetBundleFramework;
using Engine.Bundles;
using Engine.Platform;
using Engine.Scenes;
using Launcher.Tests;

namespace Launcher.Tests.assets;

/// <summary>
/// The loader's caches and roots are static, and the BundleSandbox constructor throws through
/// LauncherAnchors.Require when the class is not in this collection.
/// </summary>
[Collection(LauncherAnchors.Name)]
public sealed class AssetbundleLoaderTests : IDisposable
{
    private readonly BundleSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void LoadRes_SameBundleTwice_OpensItOnce()
    {
        _box.WriteManifest(_box.PackedRoot, ("appres/data/pair.bytes", []));
        _box.WriteRaw(_box.PackedRoot, "appres/data/pair.bytes", "first");

        RawAsset? first = AssetbundleLoader.LoadRes<RawAsset>("AppRes/Data/pair.bytes");
        // With the file gone, the second load can only succeed from the bundle that is already
        // open.
        File.Delete(Path.Combine(_box.PackedRoot, "appres/data/pair.bytes"));
        RawAsset? second = AssetbundleLoader.LoadRes<RawAsset>("AppRes/Data/pair.bytes");

        Assert.Equal("first", first?.Text);
        Assert.Equal("first", second?.Text);
        Assert.Equal(["appres/data/pair.bytes"], _box.PackedOpens());
    }

    [Fact]
    public void DeclaredCaches_BeforeAndAfterALoad_HoldTheManifestAndTheOpenedBundlesByLowerCasedName()
    {
        _box.WriteManifest(_box.PackedRoot, ("appres/data/pair.bytes", []), ("appres/data/gone.bytes", []));
        _box.WriteRaw(_box.PackedRoot, "appres/data/pair.bytes", "first");
        // Both caches start empty because the sandbox resets the loader; the manifest is read on
        // the first load, not before.
        Assert.Null(Manifest());
        Assert.Empty(Bundles());

        AssetbundleLoader.LoadRes<RawAsset>("AppRes/Data/pair.bytes");
        AssetbundleLoader.LoadRes<RawAsset>("AppRes/Data/gone.bytes");

        // The names are sorted because the manifest's own order is not part of what is checked
        // here.
        Assert.Equal(["appres/data/gone.bytes", "appres/data/pair.bytes"], Manifest()!.BundleNames.Order(StringComparer.Ordinal));
        Dictionary<string, AssetBundle?> bundles = Bundles();
        Assert.Equal(["appres/data/pair.bytes", "appres/data/gone.bytes"], bundles.Keys);
        Assert.NotNull(bundles["appres/data/pair.bytes"]);
        // A bundle that is in the manifest but not on disk still gets a cache entry, with null as
        // its value, so code that reads this dictionary must expect nulls.
        Assert.Null(bundles["appres/data/gone.bytes"]);

        // The lookup goes by name and also fails when the field's type or visibility changes, so
        // renaming or retyping either cache breaks this test.
        static BundleManifest? Manifest() =>
            (BundleManifest?)DeclaredMember.ReadStatic(typeof(AssetbundleLoader), "_manifest", typeof(BundleManifest), isPublic: false);

        static Dictionary<string, AssetBundle?> Bundles() =>
            (Dictionary<string, AssetBundle?>)DeclaredMember.ReadStatic(typeof(AssetbundleLoader), "_assetbundleDic", typeof(Dictionary<string, AssetBundle?>), isPublic: false)!;
    }

    // The manifest holds lower-case names; a request keeps the case it was written in.
    [Theory]
    [InlineData("appres/a.bytes")]
    [InlineData("AppRes/A.bytes")]
    public void LoadRes_DependencyTree_OpensDepthFirstInManifestOrderRequestedLast(string path)
    {
        // The walk goes from a to its first dependency b, and from there to d. So d opens first,
        // then b, then c, which has no dependencies, and a last.
        _box.WriteManifest(
            _box.PackedRoot,
            ("appres/a.bytes", ["appres/b.bytes", "appres/c.bytes"]),
            ("appres/b.bytes", ["appres/d.bytes"]),
            ("appres/c.bytes", []),
            ("appres/d.bytes", []));
        foreach (string name in new[] { "a", "b", "c", "d" })
        {
            _box.WriteRaw(_box.PackedRoot, $"appres/{name}.bytes", name);
        }

        RawAsset? a = AssetbundleLoader.LoadRes<RawAsset>(path);

        Assert.Equal("a", a?.Text);
        Assert.Equal(["appres/d.bytes", "appres/b.bytes", "appres/c.bytes", "appres/a.bytes"], _box.PackedOpens());
    }

    [Fact]
    public void LoadRes_SharedDependency_IsOpenedOnce()
    {
        _box.WriteManifest(
            _box.PackedRoot,
            ("appres/a.bytes", ["appres/b.bytes", "appres/c.bytes"]),
            ("appres/b.bytes", ["appres/d.bytes"]),
            ("appres/c.bytes", ["appres/d.bytes"]),
            ("appres/d.bytes", []));
        foreach (string name in new[] { "a", "b", "c", "d" })
        {
            _box.WriteRaw(_box.PackedRoot, $"appres/{name}.bytes", name);
        }

        AssetbundleLoader.LoadRes<RawAsset>("appres/a.bytes");

        Assert.Equal(["appres/d.bytes", "appres/b.bytes", "appres/c.bytes", "appres/a.bytes"], _box.PackedOpens());
        // The walk reaches d through b and again through c, so its dependency line is logged twice
        // although the bundle opens once: the line is written before the cache answers.
        Assert.Equal(2, _box.Log.Lines(LogLevel.Info).Count(l => l == "Load dependency: appres/d.bytes"));
    }

    [Fact]
    public void LoadRes_SomeBundlesRecordedAsDownloaded_EachOpensFromItsOwnRoot()
    {
        // The manifest exists only in the packed root and is not recorded: it must come from there.
        _box.WriteManifest(_box.PackedRoot, ("appres/a.bytes", ["appres/b.bytes"]), ("appres/b.bytes", []));
        _box.WriteRaw(_box.PackedRoot, "appres/a.bytes", "packed a");
        _box.WriteRaw(_box.DownloadRoot, "appres/a.bytes", "downloaded a");
        _box.WriteRaw(_box.PackedRoot, "appres/b.bytes", "packed b");
        _box.WriteRaw(_box.DownloadRoot, "appres/b.bytes", "downloaded b");
        // Only b is recorded, so a must come from the packed root although a copy of it also lies
        // in the download root.
        BundleSandbox.RecordDownloaded("appres/b.bytes");

        RawAsset? a = AssetbundleLoader.LoadRes<RawAsset>("AppRes/A.bytes");
        RawAsset? b = AssetbundleLoader.LoadRes<RawAsset>("appres/b.bytes");

        Assert.Equal("packed a", a?.Text);
        Assert.Equal("downloaded b", b?.Text);
        // PackedOpens picks lines by the "bundlePath:" prefix alone, so this also shows that
        // opening b from the download root writes no such line.
        Assert.Equal(["appres/a.bytes"], _box.PackedOpens());
        Assert.Contains("assetbundleFile:" + _box.PackedRoot + "/Android", _box.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void LoadRes_ManifestRecordedAsDownloaded_ComesFromDownloadRoot()
    {
        // The two manifests differ on purpose: only the packed one names a missing dependency, so
        // a dependency line for it would show that the wrong manifest was read.
        _box.WriteManifest(_box.PackedRoot, ("appres/a.bytes", ["appres/missing.bytes"]));
        _box.WriteManifest(_box.DownloadRoot, ("appres/a.bytes", []));
        _box.WriteRaw(_box.PackedRoot, "appres/a.bytes", "a");
        // "Android" is the manifest bundle's own name, so recording it moves the manifest alone; a
        // is not recorded and stays packed.
        BundleSandbox.RecordDownloaded("Android");

        AssetbundleLoader.LoadRes<RawAsset>("appres/a.bytes");

        // The RootPath line still names the packed root even though the manifest file comes from
        // the download root.
        Assert.Equal(
            ["RootPath:" + _box.PackedRoot, "manifestInfo:Android", "assetbundleFile:" + _box.DownloadRoot + "/Android", "jar:file://" + AppInfo.DataPath + "!/assets"],
            _box.Log.Lines(LogLevel.Info).SkipWhile(l => !l.StartsWith("RootPath:", StringComparison.Ordinal)).Take(4));
        Assert.DoesNotContain("Load dependency: appres/missing.bytes", _box.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void LoadRes_WrongExpectedType_ReturnsNoneAndKeepsTheBundleOpen()
    {
        _box.WriteManifest(_box.PackedRoot, ("appres/data/coin.bytes", []));
        _box.WriteRaw(_box.PackedRoot, "appres/data/coin.bytes", "coin");

        // A type mismatch gives null without an error line, and the bundle stays cached, so the
        // next request with the right type needs no second open.
        SpriteAtlas? wrong = AssetbundleLoader.LoadRes<SpriteAtlas>("appres/data/coin.bytes");
        RawAsset? right = AssetbundleLoader.LoadRes<RawAsset>("appres/data/coin.bytes");

        Assert.Null(wrong);
        Assert.Equal("coin", right?.Text);
        Assert.Single(_box.PackedOpens());
        Assert.Empty(_box.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void LoadRes_ManifestBundleMissing_RaisesThenSucceedsOnceItExists()
    {
        _box.WriteRaw(_box.PackedRoot, "appres/data/late.bytes", "late");

        // A missing manifest file raises, and the failure must not be cached, or the same request
        // would still fail once the manifest is written.
        Assert.Throws<InvalidOperationException>(() => AssetbundleLoader.LoadRes<RawAsset>("appres/data/late.bytes"));

        _box.WriteManifest(_box.PackedRoot, ("appres/data/late.bytes", []));
        Assert.Equal("late", AssetbundleLoader.LoadRes<RawAsset>("appres/data/late.bytes")?.Text);
    }

    [Fact]
    public void LoadRes_ManifestBundleWithoutManifest_ReturnsNoneAndTriesAgainNextTime()
    {
        // This manifest bundle opens but holds no manifest entry. Unlike a missing file, that
        // gives null, and the load stops before the requested bundle is opened.
        _box.WriteBundle(_box.PackedRoot, "Android", w => w.AddText("SomethingElse", "x"));
        _box.WriteRaw(_box.PackedRoot, "appres/data/x.bytes", "x");

        Assert.Null(AssetbundleLoader.LoadRes<RawAsset>("appres/data/x.bytes"));
        Assert.Contains("Load Manifest Finished", _box.Log.Lines(LogLevel.Info));
        Assert.Empty(_box.PackedOpens());

        // This overwrites the same "Android" file, so the second request succeeds only if the
        // loader kept neither the empty result nor the old bundle.
        _box.WriteManifest(_box.PackedRoot, ("appres/data/x.bytes", []));
        Assert.Equal("x", AssetbundleLoader.LoadRes<RawAsset>("appres/data/x.bytes")?.Text);
    }

    /// <summary>
    /// In the second row the only dot is in a folder name, which must not count as the file's
    /// extension.
    /// </summary>
    [Theory]
    [InlineData("appres/data/noext")]
    [InlineData("appres/dir.v2/noext")]
    public void LoadRes_PathWithoutExtension_RaisesArgumentErrorAfterCachingTheBundle(string path)
    {
        _box.WriteManifest(_box.PackedRoot, (path, []));
        // The entry is named by hand because WriteRaw would derive its name through the loader's
        // own AssetNameOf, and this path has no extension.
        _box.WriteBundle(_box.PackedRoot, path, w => w.AddText("noext", "x"));

        // Both calls throw, yet the bundle opens once: it is opened and cached before the missing
        // extension is noticed.
        Assert.Throws<ArgumentException>(() => AssetbundleLoader.LoadRes<RawAsset>(path));
        Assert.Throws<ArgumentException>(() => AssetbundleLoader.LoadRes<RawAsset>(path));

        Assert.Equal([path], _box.PackedOpens());
    }

    [Fact]
    public void LoadRes_EntryTemplatePath_OpensLowerCasedBundleAndLoadsTheTemplateNamedEntry()
    {
        // The bundle name is the whole lower-cased path with its extension, while the entry inside
        // it is the file name without one, here "entry".
        _box.WriteManifest(_box.PackedRoot, ("appres/entry/entry.prefab", []));
        _box.WriteBundle(_box.PackedRoot, "appres/entry/entry.prefab", w => w.AddObjectTemplate("entry", """{ "name": "entry" }"""));

        ObjectTemplate? template = AssetbundleLoader.LoadRes<ObjectTemplate>("AppRes/Entry/entry" + ".prefab");

        Assert.Equal("entry", template?.Name);
        Assert.Equal(["appres/entry/entry.prefab"], _box.PackedOpens());
    }

    [Fact]
    public void LoadRes_MissingDependency_IsSkippedAndTheRequestedBundleStillOpens()
    {
        _box.WriteManifest(_box.PackedRoot, ("appres/a.bytes", ["appres/gone.bytes"]));
        _box.WriteRaw(_box.PackedRoot, "appres/a.bytes", "a");

        Assert.Equal("a", AssetbundleLoader.LoadRes<RawAsset>("appres/a.bytes")?.Text);
        // The path line is written before the open is tried, so this list counts attempts and
        // includes the missing bundle.
        Assert.Equal(["appres/gone.bytes", "appres/a.bytes"], _box.PackedOpens());
    }

    [Fact]
    public void LoadRes_DependencyCycle_LogsTheCycleAndStillOpensEveryBundle()
    {
        // The walk runs a, b, c and meets a again while a is still in progress. It logs the chain
        // and goes no deeper, so c opens first, then b, then a.
        _box.WriteManifest(
            _box.PackedRoot,
            ("appres/a.bytes", ["appres/b.bytes"]),
            ("appres/b.bytes", ["appres/c.bytes"]),
            ("appres/c.bytes", ["appres/a.bytes"]));
        foreach (string name in new[] { "a", "b", "c" })
        {
            _box.WriteRaw(_box.PackedRoot, $"appres/{name}.bytes", name);
        }

        RawAsset? a = AssetbundleLoader.LoadRes<RawAsset>("appres/a.bytes");

        Assert.Equal("a", a?.Text);
        Assert.Equal(["appres/c.bytes", "appres/b.bytes", "appres/a.bytes"], _box.PackedOpens());
        Assert.Equal(
            ["Bundle dependency cycle: appres/a.bytes -> appres/b.bytes -> appres/c.bytes -> appres/a.bytes"],
            _box.Log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("../escape.bytes")]
    [InlineData("appres/../../escape.bytes")]
    [InlineData("/tmp/escape.bytes")]
    [InlineData("appres\\..\\..\\escape.bytes")]
    [InlineData("c:/escape.bytes")]
    public void LoadRes_ManifestNameLeavingTheRoot_IsRefusedWithAnErrorLine(string dependency)
    {
        // PackedRoot is the "Android" folder inside PackedDir, so "../escape.bytes" would lead to
        // PackedDir/escape.bytes.
        _box.WriteManifest(_box.PackedRoot, ("appres/a.bytes", [dependency]));
        _box.WriteRaw(_box.PackedRoot, "appres/a.bytes", "a");
        // A real bundle where the escaping name would lead, so an open would succeed if it were tried.
        _box.WriteRaw(_box.PackedDir, "escape.bytes", "outside");

        RawAsset? a = AssetbundleLoader.LoadRes<RawAsset>("appres/a.bytes");

        Assert.Equal("a", a?.Text);
        // The refused name leaves no path line, so it is dropped before an open is tried, and the
        // load of a goes on without it.
        Assert.Equal(["appres/a.bytes"], _box.PackedOpens());
        string error = Assert.Single(_box.Log.Lines(LogLevel.Error));
        Assert.Contains(dependency, error, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadAssetBundleDependcy_FirstRequest_LogsTheManifestLinesInOrder()
    {
        _box.WriteManifest(_box.PackedRoot, ("appres/a.bytes", []));
        _box.WriteRaw(_box.PackedRoot, "appres/a.bytes", "a");

        AssetBundle? bundle = AssetbundleLoader.LoadAssetBundleDependcy("appres/a.bytes");

        Assert.NotNull(bundle);
        // The list must match in full, so a new, missing or moved info line fails here. The
        // sandbox clears the log after its setup, the first five lines come from reading the
        // manifest, and the last two belong to the bundle itself.
        Assert.Equal(
            [
                "RootPath:" + _box.PackedRoot,
                "manifestInfo:Android",
                "assetbundleFile:" + _box.PackedRoot + "/Android",
                "jar:file://" + AppInfo.DataPath + "!/assets",
                "Load Manifest Finished",
                "Load Res: appres/a.bytes",
                "bundlePath:" + _box.PackedRoot + "/appres/a.bytes",
            ],
            _box.Log.Lines(LogLevel.Info));
    }
}
