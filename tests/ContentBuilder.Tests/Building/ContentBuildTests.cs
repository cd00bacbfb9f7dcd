/*
 * Builds the fixture's content folder into temporary output folders and reads the results back
 * with the bundle, resource list and list signature readers. xUnit creates a new instance for each
 * test, so each one starts with its own fixture and its own `_keys`, which pair the fixture's
 * public key with its bundle key. A test first calls the fixture's `Build`, then either opens
 * bundles through `Open` or calls `AssetBundle.LoadFromFile` itself when it expects a refusal. The
 * rebuild tests compare whole output trees byte by byte, leaving out the files that carry the
 * list's sequence.
 */
using System.Security.Cryptography;
using AssetBundleFramework;
using ContentBuilder.Building;
using Engine.Bundles;
using Engine.Platform;
using Engine.Scenes;
using Formats.ResourceLists;

namespace ContentBuilder.Tests.Building;

public sealed class ContentBuildTests : IDisposable
{
    private readonly ContentFixture _fixture = new();
    /// <summary>
    /// Not readonly, because the test with another publisher swaps in a different public key before
    /// it loads.
    /// </summary>
    private BundleKeys _keys;

    public ContentBuildTests()
    {
        // The public key arrives through the settings, while the decryption key is added
        // afterwards, so opening a bundle here needs nothing from the machine's own configuration.
        var settings = new Settings { [BundleSigning.PublicKeySetting] = _fixture.PublicKey };
        _keys = BundleKeys.FromSettings(settings).WithDecryptionKey(ContentFixture.BundleKey);
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Run_ContentFolder_BundlesOpenWithThePlatformReader()
    {
        string output = _fixture.Out("out");
        // Holds 0 and 255, which a detour through text would cut short or change; the image has to
        // come back byte for byte.
        byte[] image = [1, 2, 3, 0, 255];
        string imageFile = Path.Combine(_fixture.Root, "mscorlib.dll");
        File.WriteAllBytes(imageFile, image);

        // The key is the path the asset gets in the content, the value the file its bytes come
        // from, which lies outside the content folder.
        _fixture.Build(output, extra: new Dictionary<string, string> { ["AppRes/Hybrid/mscorlib.dll.bytes"] = imageFile });

        string packed = Path.Combine(output, "packed", "Android");
        Assert.IsType<ObjectTemplate>(Open(packed, "appres/entry/entry.prefab").LoadAsset("entry"));
        Assert.Equal("Welcome back\n", Assert.IsType<RawAsset>(Open(packed, "appres/text/notice.txt").LoadAsset("notice")).Text);
        // Bundle names are the whole asset path in lower case, but the asset inside loses just its
        // last extension: `mscorlib.dll.bytes` is loaded as `mscorlib.dll`.
        Assert.Equal(image, Assert.IsType<RawAsset>(Open(packed, "appres/hybrid/mscorlib.dll.bytes").LoadAsset("mscorlib.dll")).Bytes);
        Assert.Contains("EmptyRoot", Assert.IsType<SceneAsset>(Open(packed, "appres/scenes/gameempty.scene").LoadAsset("GameEmpty")).Json);
        SpriteAtlas atlas = Assert.IsType<SpriteAtlas>(Open(packed, "appres/altas/coins.spriteatlas").LoadAsset("coins"));
        Assert.True(atlas.TryGetSprite("coin_orange", out SpriteRect orange));
        // The orange coin takes the right half of the sheet: it starts at 32 and is 32 wide, which
        // ends at the image's width of 64.
        Assert.Equal(new SpriteRect("coin_orange", 32, 0, 32, 32), orange);
        Assert.Equal((64, 32), (atlas.Image.Width, atlas.Image.Height));

        // The manifest's bundle is named after its platform folder, so its path here is
        // `packed/Android/Android`.
        BundleManifest manifest = Assert.IsType<BundleManifest>(Open(packed, "Android").LoadAsset("AssetBundleManifest"));
        Assert.Equal(["appres/altas/coins.spriteatlas", "appres/text/notice.txt"], manifest.GetDirectDependencies("appres/entry/entry.prefab"));
        Assert.Empty(manifest.GetDirectDependencies("appres/text/notice.txt"));
        // The atlas image is inside the atlas bundle, not a bundle of its own.
        Assert.False(File.Exists(Path.Combine(packed, "appres", "altas", "coins.png")));
    }

    [Fact]
    public void Run_ContentFolder_ListsParseWithTheLauncherReaderAndDigestsMatch()
    {
        string output = _fixture.Out("out");

        _fixture.Build(output, version: "1.0.3");

        string serverRoot = Path.Combine(output, "server");
        string packedRoot = Path.Combine(output, "packed");
        ResourceList server = ResourceList.Parse(File.ReadAllText(Path.Combine(serverRoot, "Version.txt")), ResourceListKind.Server);
        ResourceList packedList = ResourceList.Parse(File.ReadAllText(Path.Combine(packedRoot, "VersionFile", "Version.txt")), ResourceListKind.Packed);
        Assert.Equal("1.0.3", server.Version);
        Assert.Equal("1.0.3", packedList.Version);
        // The manifest's bundle is listed like the others, and comes first because an upper-case
        // letter sorts before lower-case ones in ordinal order.
        Assert.Equal(
            ["Android", "appres/altas/coins.spriteatlas", "appres/entry/entry.prefab", "appres/scenes/gameempty.scene", "appres/text/notice.txt"],
            server.Entries.Select(e => e.Name));
        // With equal entries in both lists, the loop below can check the packed files against the
        // server's digests too.
        Assert.Equal(server.Entries, packedList.Entries);
        foreach (ResourceListEntry entry in server.Entries)
        {
            Assert.Equal(entry.Digest, VersionHelper.GetMd5Val(Path.Combine(serverRoot, entry.Name)));
            Assert.Equal(new FileInfo(Path.Combine(serverRoot, entry.Name)).Length, entry.Size);
            Assert.Equal(entry.Digest, VersionHelper.GetMd5Val(Path.Combine(packedRoot, "Android", entry.Name)));
        }
    }

    /// <summary>
    /// A position of 100 or -1 flips a bit at that offset, counted from the end when negative; -200
    /// is no offset but a mark for cutting the file in half.
    /// </summary>
    [Theory]
    [InlineData(100, BundleOpenFailure.BadSignature)]
    [InlineData(-1, BundleOpenFailure.BadSignature)]
    [InlineData(-200, BundleOpenFailure.Truncated)]
    public void Run_TamperedBundle_RefusedAtOpen(int position, BundleOpenFailure expected)
    {
        string output = _fixture.Out("out");
        _fixture.Build(output);
        string file = Path.Combine(output, "server", "appres", "text", "notice.txt");
        byte[] bytes = File.ReadAllBytes(file);
        if (position == -200)
        {
            bytes = bytes[..(bytes.Length / 2)];
        }
        else
        {
            // For a file of 500 bytes, -1 becomes index 499. The XOR flips a single bit, so the
            // byte is sure to differ from what was signed.
            bytes[position < 0 ? bytes.Length + position : position] ^= 0x20;
        }

        File.WriteAllBytes(file, bytes);

        // A refused bundle gives null and a reason in the out parameter rather than an exception.
        Assert.Null(AssetBundle.LoadFromFile(file, _keys, out BundleOpenFailure failure));
        Assert.Equal(expected, failure);
    }

    [Fact]
    public void Run_BundleSignedByAnotherPublisher_Refused()
    {
        string output = _fixture.Out("out");
        _fixture.Build(output);
        using ECDsa other = BundleSigning.CreateKey();
        // The decryption key stays the right one, so the signature alone can be the cause of the
        // refusal.
        _keys = _keys.WithPublisherKey(BundleSigning.ExportPublicKey(other));

        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(output, "server", "Android"), _keys, out BundleOpenFailure failure));
        Assert.Equal(BundleOpenFailure.BadSignature, failure);
    }

    [Fact]
    public void Run_SameInputTwice_SameBytes()
    {
        string first = _fixture.Out("first");
        string second = _fixture.Out("second");

        _fixture.Build(first);
        _fixture.Build(second);

        // Relative paths in ordinal order make the two trees comparable, as the file system
        // promises no order of its own.
        string[] files = Directory.GetFiles(first, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(first, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(files, Directory.GetFiles(second, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(second, f)).Order(StringComparer.Ordinal));
        // Without a count, two empty folders would pass as the same.
        Assert.Equal(15, files.Length);
        // The list's signature carries its expiry time and its sequence, the packed floor that
        // sequence: only they differ from build to build.
        foreach (string file in files.Where(f => Path.GetFileName(f) is not (ListSignature.FileName or ListSequenceFloor.FileName)))
        {
            Assert.True(File.ReadAllBytes(Path.Combine(first, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))), file);
        }
    }

    [Fact]
    public void Run_OneAssetChanged_OnlyItsBundleAndTheListsChange()
    {
        string first = _fixture.Out("first");
        string second = _fixture.Out("second");
        _fixture.Build(first);
        _fixture.Write("AppRes/Text/notice.txt", "Welcome, new season\n");

        _fixture.Build(second);

        // The signature and the packed sequence floor carry the list's sequence, which follows the
        // clock: two builds a second apart differ there whatever changed.
        string floor = Path.Combine(second, "packed", ListSequenceFloor.PackedPath);
        // Each file of the second build is compared with the one at the same relative path in the
        // first; a path the first lacks makes the read throw, which fails the test as well.
        string[] differing = Directory.GetFiles(second, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != ListSignature.FileName && Path.GetFullPath(f) != Path.GetFullPath(floor))
            .Where(f => !File.ReadAllBytes(f).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(first, Path.GetRelativePath(second, f)))))
            .Select(f => Path.GetRelativePath(second, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToArray();
        // The entry prefab depends on the notice, yet neither its bundle nor the manifest changes:
        // a dependency is recorded by name, not by content.
        Assert.Equal(["packed/Android/appres/text/notice.txt", "packed/VersionFile/Version.txt", "server/Version.txt", "server/appres/text/notice.txt"], differing);
    }

    [Fact]
    public void Run_ServerList_SignedWithTheBundleKeyAndHigherSequenceOnRebuild()
    {
        string output = _fixture.Out("out");
        _fixture.Build(output);
        // Read before the rebuild writes over it. The second signature is checked against these
        // first bytes below, which works because unchanged input gives the same list.
        byte[] list = File.ReadAllBytes(Path.Combine(output, "server", "Version.txt"));
        ListSignature? first = ListSignature.TryParse(File.ReadAllBytes(Path.Combine(output, "server", ListSignature.FileName)));

        _fixture.Build(output);
        ListSignature? second = ListSignature.TryParse(File.ReadAllBytes(Path.Combine(output, "server", ListSignature.FileName)));

        using ECDsa publicKey = BundleSigning.ImportPublicKey(_fixture.PublicKey);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.True(second.Verifies(list, publicKey));
        Assert.True(second.Sequence > first.Sequence);
        // The lower bound leaves 0.1 day, or 2.4 hours, for the time between signing and this
        // check.
        Assert.InRange(second.Expires - DateTimeOffset.UtcNow, TimeSpan.FromDays(29.9), TimeSpan.FromDays(30));
        // The first build's sequence serves as the floor, as for a reader that has already
        // accepted that list.
        Assert.Equal(ListSignatureCheck.Valid, ListSignature.Check(list, File.ReadAllBytes(Path.Combine(output, "server", ListSignature.FileName)), publicKey, DateTimeOffset.UtcNow, first.Sequence, out _));
    }

    private AssetBundle Open(string root, string name)
    {
        // Turns a failed load into a failed assertion that names the bundle and the reason, so
        // callers get a bundle that is not null.
        AssetBundle? bundle = AssetBundle.LoadFromFile(Path.Combine(root, name), _keys, out BundleOpenFailure failure);
        Assert.True(bundle is not null, $"{name}: {failure}");
        return bundle;
    }
}
