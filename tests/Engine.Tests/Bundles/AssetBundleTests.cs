/*
 * Checks that bundles written by BundleWriter open again with their contents intact, and that
 * damaged, wrongly signed or wrongly keyed ones are refused with a precise reason. Most tests
 * write a file through the fixture's Write, which encrypts with Key and signs with Signer unless
 * told otherwise, and then open it with AssetBundle.LoadFromFile. The short overloads take their
 * keys from the running engine, so some tests swap Host.Runtime.BundleKeys after writing and
 * before opening. Refusals go through AssertRefused, which compares the returned failure and the
 * logged line.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;
using Engine.Platform;
using Engine.Scenes;
using Engine.Tests.Support;

namespace Engine.Tests.Bundles;

public sealed class AssetBundleTests : BundleFixture
{
    [Fact]
    public void LoadFromFile_EveryAssetKind_RoundTrips()
    {
        byte[] raw = RandomNumberGenerator.GetBytes(10_000);
        byte[] png = TestPng.Create(32, 16);
        var manifest = new BundleManifest(new Dictionary<string, IReadOnlyList<string>>
        {
            ["appres/entry/entry.prefab"] = ["appres/altas/ui.spriteatlas", "appres/common.bytes"],
            ["appres/altas/ui.spriteatlas"] = [],
        });
        // With chunks of 4096 bytes the 10,000 raw bytes cannot fit in one or two, so reading them
        // back has to join several.
        var writer = new BundleWriter { ChunkSize = 4096 }
            .AddRaw("mscorlib.dll", raw)
            .AddText("notes", "\uFEFFhello bundle \u4F60\u597D")
            .AddObjectTemplate("entry", """{"name":"Entry","active":true}""")
            .AddScene("Main", """{"name":"Main","objects":[]}""")
            .AddSpriteAtlas("ui", png, [new SpriteRect("button", 0, 0, 16, 8), new SpriteRect("bar", 16, 8, 16, 8)])
            .AddManifest("AssetBundleManifest", manifest);

        AssetBundle? bundle = AssetBundle.LoadFromFile(Write(writer), out BundleOpenFailure failure);

        Assert.Equal(BundleOpenFailure.None, failure);
        Assert.NotNull(bundle);
        Assert.Equal(["mscorlib.dll", "notes", "entry", "Main", "ui", "AssetBundleManifest"], bundle.AssetNames);
        Assert.Equal(raw, Assert.IsType<RawAsset>(bundle.LoadAsset("mscorlib.dll")).Bytes);
        // The text was added with a leading byte order mark, and Text must come back without it.
        Assert.Equal("hello bundle \u4F60\u597D", Assert.IsType<RawAsset>(bundle.LoadAsset("notes")).Text);
        // The name comes from the template's JSON, "Entry", and not from the asset's name in the
        // bundle, "entry".
        Assert.Equal("Entry", Assert.IsType<ObjectTemplate>(bundle.LoadAsset("entry")).Name);
        Assert.Equal("""{"name":"Main","objects":[]}""", Assert.IsType<SceneAsset>(bundle.LoadAsset("Main")).Json);
        SpriteAtlas atlas = Assert.IsType<SpriteAtlas>(bundle.LoadAsset("ui"));
        Assert.Equal(png, atlas.Image.Encoded);
        Assert.Equal((32, 16), (atlas.Image.Width, atlas.Image.Height));
        Assert.True(atlas.TryGetSprite("bar", out SpriteRect bar));
        Assert.Equal(new SpriteRect("bar", 16, 8, 16, 8), bar);
        BundleManifest loaded = Assert.IsType<BundleManifest>(bundle.LoadAsset("AssetBundleManifest"));
        Assert.Equal(["appres/altas/ui.spriteatlas", "appres/common.bytes"], loaded.GetDirectDependencies("appres/entry/entry.prefab"));
        Assert.Empty(loaded.GetDirectDependencies("appres/altas/ui.spriteatlas"));
        // An asset the manifest does not list has no dependencies; asking for it is not an error.
        Assert.Empty(loaded.GetDirectDependencies("not/listed"));
    }

    [Theory]
    [InlineData("MSCORLIB.DLL", true)]
    [InlineData("mscorlib", false)]
    [InlineData("", false)]
    public void LoadAsset_ByName_IgnoresCaseAndReturnsNoneWhenAbsent(string name, bool found)
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(Write(new BundleWriter().AddRaw("mscorlib.dll", [1, 2, 3])))!;

        // A missing asset gives null, which the type test turns into false. The extension is part
        // of the name, so "mscorlib" does not find "mscorlib.dll".
        Assert.Equal(found, bundle.LoadAsset(name) is RawAsset);
    }

    [Fact]
    public void LoadFromFile_EmptyAssetsAndEmptyBundle_Open()
    {
        // The two bundles need different file names, since Write uses the same default name each
        // time and the second would replace the first.
        AssetBundle? empty = AssetBundle.LoadFromFile(Write(new BundleWriter(), "empty.bundle"));
        AssetBundle? zero = AssetBundle.LoadFromFile(Write(new BundleWriter().AddRaw("zero", []), "zero.bundle"));

        Assert.NotNull(empty);
        Assert.Empty(empty.AssetNames);
        Assert.Empty(Assert.IsType<RawAsset>(zero!.LoadAsset("zero")).Bytes);
    }

    /// <summary>
    /// Ways to spoil a sound bundle; the switch in the next test turns each into an edit of the
    /// file's bytes.
    /// </summary>
    public enum Damage
    {
        FlipPayloadByte,
        FlipHeaderFlagsByte,
        FlipSignatureByte,
        CutTail,
        CutToFewBytes,
        FutureVersion,
        NotABundle,
    }

    [Theory]
    [InlineData(Damage.FlipPayloadByte, BundleOpenFailure.BadSignature, "the publisher signature does not match")]
    [InlineData(Damage.FlipHeaderFlagsByte, BundleOpenFailure.BadSignature, "the publisher signature does not match")]
    [InlineData(Damage.FlipSignatureByte, BundleOpenFailure.BadSignature, "the publisher signature does not match")]
    [InlineData(Damage.CutTail, BundleOpenFailure.Truncated, "the file is truncated")]
    [InlineData(Damage.CutToFewBytes, BundleOpenFailure.Truncated, "the file is truncated")]
    [InlineData(Damage.FutureVersion, BundleOpenFailure.UnknownFormatVersion, "unknown format version 2")]
    [InlineData(Damage.NotABundle, BundleOpenFailure.NotABundle, "the file is not an asset bundle")]
    public void LoadFromFile_DamagedFile_RefusedWithReason(Damage damage, BundleOpenFailure expected, string reason)
    {
        // Random data does not compress, so it makes up most of the file and the middle byte
        // flipped below falls inside it.
        string path = Write(new BundleWriter().AddRaw("data", RandomNumberGenerator.GetBytes(3000)).AddText("text", "abc"));
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.FlipPayloadByte:
                bytes[bytes.Length / 2] ^= 0x01;
                break;
            case Damage.FlipHeaderFlagsByte:
                // Nothing in the contents is touched here, so the refusal shows that the signature
                // covers the header too.
                bytes[6] ^= 0x10;
                break;
            case Damage.FlipSignatureByte:
                bytes[^5] ^= 0x80;
                break;
            case Damage.CutTail:
                bytes = bytes[..^10];
                break;
            case Damage.CutToFewBytes:
                bytes = bytes[..20];
                break;
            case Damage.FutureVersion:
                // The expected reason is the version and not the signature, so the version has to
                // be judged first.
                bytes[4] = 2;
                break;
            case Damage.NotABundle:
                // This makes 123 bytes, well over the 20 that count as truncated, so the refusal
                // rests on the contents and not on the length.
                bytes = Encoding.UTF8.GetBytes("version,1.0.0\nfile,abc\n" + new string('x', 100));
                break;
        }

        File.WriteAllBytes(path, bytes);

        AssertRefused(path, expected, reason);
    }

    [Theory]
    [InlineData(BundleAssetKind.SpriteAtlas)]
    [InlineData(BundleAssetKind.Manifest)]
    public void LoadFromFile_SignedButMalformedAsset_RefusedWhole(BundleAssetKind kind)
    {
        // The malformed bytes are signed like the rest, so the signature holds and only the check
        // of the asset itself can fail. One bad asset refuses the whole bundle, although "good" is
        // sound.
        var writer = new BundleWriter().AddRaw("good", [1, 2, 3]).AddUnchecked(kind, "bad", [5, 0, 0, 0, 1]);

        AssertRefused(Write(writer), BundleOpenFailure.Corrupt, "the asset 'bad' is corrupt");
    }

    [Fact]
    public void LoadFromFile_WrongKey_RefusedAsWrongKey()
    {
        // Only the encryption key differs. The file is still signed by Signer, so the signature
        // passes and the reason must be the key.
        string path = Write(new BundleWriter().AddText("text", "secret content"), key: "AnotherKey000016");

        AssertRefused(path, BundleOpenFailure.WrongKey, "the decryption key is wrong");
        // Neither the installed key nor the one the file was written with may reach the log.
        Assert.DoesNotContain(LogLines.Entries, e => e.Text.Contains(Key, StringComparison.Ordinal) || e.Text.Contains("AnotherKey000016", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadFromFile_WrongKeyWithItsOrigin_TheLineNamesTheSettingAndWhereItCameFrom()
    {
        // Installing the key again with a description of its origin makes the refusal line name
        // that origin, so a user can find the setting to correct. The line carries the
        // description, not the key.
        AssetBundle.SetDecryptionKey(Key, "\"bundle.key\" from --set");
        string path = Write(new BundleWriter().AddText("text", "secret content"), key: "AnotherKey000016");

        AssertRefused(path, BundleOpenFailure.WrongKey, "the decryption key is wrong (the key is \"bundle.key\" from --set; it must be the key the content was built with)");
        Assert.DoesNotContain(LogLines.Entries, e => e.Text.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void LoadFromFile_SignedByAnotherPublisher_RefusedAsBadSignature()
    {
        using ECDsa stranger = BundleSigning.CreateKey();
        // The reverse case: the encryption key is right and only the signer is unknown to the
        // engine.
        string path = Write(new BundleWriter().AddText("text", "content"), signer: stranger);

        AssertRefused(path, BundleOpenFailure.BadSignature, "the publisher signature does not match");
    }

    [Fact]
    public void LoadFromFile_MissingFile_RefusedAsMissing()
    {
        AssertRefused(Temp.Combine("nothing/here.bundle"), BundleOpenFailure.Missing, "the file is missing");
    }

    [Fact]
    public void LoadFromFile_NoPublisherKeyConfigured_Refused()
    {
        string path = Write(new BundleWriter().AddText("text", "content"));
        // Empty settings hold no publisher key. The decryption key is put back so that it cannot
        // be the reason for the refusal.
        Host.Runtime.BundleKeys = BundleKeys.FromSettings(new Settings()).WithDecryptionKey(Key);

        AssertRefused(path, BundleOpenFailure.NoPublisherKey, "no publisher key is configured (setting \"bundle.publicKey\")");
    }

    [Fact]
    public void LoadFromFile_NoDecryptionKeyInstalled_Refused()
    {
        string path = Write(new BundleWriter().AddText("text", "content"));
        // The publisher key stays installed, so only the decryption key is missing.
        Host.Runtime.BundleKeys = Host.Runtime.BundleKeys.WithoutDecryptionKey();

        AssertRefused(path, BundleOpenFailure.NoDecryptionKey, "no bundle decryption key is installed");
    }

    [Fact]
    public void LoadAsset_UnreadableTemplate_ReturnsNoneWithErrorLine()
    {
        // The template has no name. Unlike a malformed atlas or manifest, this does not stop the
        // bundle from opening: the fault shows only when the asset is loaded, as null and an error
        // line.
        AssetBundle bundle = AssetBundle.LoadFromFile(Write(new BundleWriter().AddObjectTemplate("entry", """{"active":true}""")))!;

        Assert.Null(bundle.LoadAsset("entry"));
        Assert.Contains(LogLines.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Object template '", StringComparison.Ordinal));
    }

    [Fact]
    public void Unload_AssetsTakenBefore_StayUsable()
    {
        byte[] raw = RandomNumberGenerator.GetBytes(5000);
        AssetBundle bundle = AssetBundle.LoadFromFile(Write(new BundleWriter().AddRaw("code", raw).AddText("other", "x")))!;
        var taken = (RawAsset)bundle.LoadAsset("code")!;

        bundle.Unload();

        Assert.True(bundle.IsUnloaded);
        // An asset handed out earlier keeps its bytes after the unload, while loading another from
        // the same bundle throws.
        Assert.Equal(raw, taken.Bytes);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("other"));
    }

    [Fact]
    public void LoadFromFile_SameBundleTwice_GivesIndependentBundles()
    {
        string path = Write(new BundleWriter().AddText("text", "one"));

        AssetBundle first = AssetBundle.LoadFromFile(path)!;
        // The first bundle is unloaded before the second is opened, so a result shared by path
        // would fail on the load below.
        first.Unload();
        AssetBundle? second = AssetBundle.LoadFromFile(path);

        Assert.Equal("one", Assert.IsType<RawAsset>(second!.LoadAsset("text")).Text);
    }

    [Fact]
    public void Writer_InvalidInput_Throws()
    {
        var writer = new BundleWriter().AddText("a", "1");

        // Names are compared without case, as in LoadAsset, so "A" repeats "a".
        Assert.Throws<ArgumentException>(() => writer.AddText("A", "2"));
        // The sprite starts at 4 and is 8 wide, so it ends at 12, beyond the 8-pixel image.
        Assert.Throws<ArgumentException>(() => writer.AddSpriteAtlas("atlas", TestPng.Create(8, 8), [new SpriteRect("s", 4, 4, 8, 8)]));
        Assert.Throws<FormatException>(() => writer.AddSpriteAtlas("atlas", [1, 2, 3], []));
        Assert.Throws<ArgumentException>(() => writer.ToArray("short", Signer));
        // These are 16 characters but 32 bytes in UTF-8, so a key of the right character count is
        // still refused.
        Assert.Throws<ArgumentException>(() => BundleKeys.None.WithDecryptionKey("\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9"));
        Assert.Throws<ArgumentException>(() => AssetBundle.SetDecryptionKey("Key15Characters"));
    }

    // Chunks and the 1 MiB signature blocks cut the payload at different places: assets larger and
    // smaller than a block, empty ones and ones that end exactly on a chunk boundary all come back whole.
    [Theory]
    [InlineData(4096)]
    [InlineData(1 << 20)]
    [InlineData((3 << 20) + 4096)]
    public void LoadFromFile_AssetsAcrossChunksAndSignatureBlocks_ComeBackWhole(int chunkSize)
    {
        // The first asset is 2.5 MiB and so spans more than two signature blocks; another is
        // exactly 1 MiB, and one is empty between two that are not. The largest chunk size, 3 MiB
        // + 4096, exceeds every single asset.
        int[] sizes = [(5 << 20) / 2, 70_000, 0, 17, 1 << 20, 200_000];
        byte[][] contents = [.. sizes.Select(RandomNumberGenerator.GetBytes)];
        var writer = new BundleWriter { ChunkSize = chunkSize };
        for (int i = 0; i < contents.Length; i++)
        {
            writer.AddRaw("asset" + i, contents[i]);
        }

        AssetBundle bundle = AssetBundle.LoadFromFile(Write(writer))!;

        for (int i = 0; i < contents.Length; i++)
        {
            Assert.Equal(contents[i], Assert.IsType<RawAsset>(bundle.LoadAsset("asset" + i)).Bytes);
        }
    }

    // One flipped bit anywhere after the header (the directory, a tag, a small asset, a large one
    // in a later signature block) refuses the bundle as not the publisher's.
    [Theory]
    [InlineData(45)]
    [InlineData(0.01)]
    [InlineData(0.3)]
    [InlineData(0.77)]
    [InlineData(-70)]
    public void LoadFromFile_OneBitFlippedInALargeBundle_RefusedAsBadSignature(double where)
    {
        var writer = new BundleWriter { ChunkSize = 4096 }.AddText("small", "tiny").AddRaw("big", RandomNumberGenerator.GetBytes(3 << 20)).AddText("last", "end");
        string path = Write(writer);
        byte[] bytes = File.ReadAllBytes(path);
        // A value of 1 or more is an offset from the start, a negative one counts back from the
        // end, and a fraction is a share of the length. So 45 is byte 45, -70 is the 70th byte
        // from the end, and 0.77 of a file just over 3 MiB lies past 2 MiB.
        int at = where >= 1 ? (int)where : where < 0 ? bytes.Length + (int)where : (int)(bytes.Length * where);
        bytes[at] ^= 0x04;
        File.WriteAllBytes(path, bytes);

        AssertRefused(path, BundleOpenFailure.BadSignature, "the publisher signature does not match");
    }

    [Fact]
    public void LoadFromFile_LargeBundleUnderAnotherKey_RefusedAsWrongKey()
    {
        // The contents exceed one signature block, and a wrong key must still be told apart from a
        // bad signature.
        string path = Write(new BundleWriter().AddRaw("big", RandomNumberGenerator.GetBytes(3 << 20)), key: "AnotherKey000016");

        AssertRefused(path, BundleOpenFailure.WrongKey, "the decryption key is wrong");
    }

    [Fact]
    public void LoadFromFile_GivenKeys_OpensWithThemWhateverTheEngineHolds()
    {
        string path = Write(new BundleWriter().AddText("text", "mine"));
        // With the engine's keys taken away, the open below can succeed only with the keys passed
        // to it.
        Host.Runtime.BundleKeys = BundleKeys.None;

        AssetBundle? bundle = AssetBundle.LoadFromFile(path, BundleKeys.Create(Key, Signer), out BundleOpenFailure failure);

        Assert.Equal(BundleOpenFailure.None, failure);
        Assert.Equal("mine", Assert.IsType<RawAsset>(bundle!.LoadAsset("text")).Text);
        // The keys given to one call are not kept: the overload without keys still finds none in
        // the engine.
        AssertRefused(path, BundleOpenFailure.NoPublisherKey, "no publisher key is configured (setting \"bundle.publicKey\")");
    }

    [Fact]
    public void SetDecryptionKey_InstallsTheKeyInTheRunningEngineOnly()
    {
        Assert.True(Host.Runtime.BundleKeys.HasDecryptionKey);
        Assert.NotNull(Host.Runtime.BundleKeys.PublisherKey);
        // The text form of the keys must not reveal the decryption key, as it may end up in a log.
        Assert.DoesNotContain(Key, Host.Runtime.BundleKeys.ToString(), StringComparison.Ordinal);

        // The fixture disposes the host again when the test ends, so TestHost has to accept a
        // second Dispose.
        Host.Dispose();

        Assert.Throws<InvalidOperationException>(() => AssetBundle.SetDecryptionKey(Key));
        Assert.Throws<InvalidOperationException>(() => AssetBundle.LoadFromFile(Write(new BundleWriter())));
    }

    /// <summary>
    /// The log must hold exactly one error line since the fixture began listening, so a test can
    /// call this only once and must cause no other error. The path is compared as passed in.
    /// </summary>
    private void AssertRefused(string path, BundleOpenFailure expected, string reason)
    {
        AssetBundle? bundle = AssetBundle.LoadFromFile(path, out BundleOpenFailure failure);

        Assert.Null(bundle);
        Assert.Equal(expected, failure);
        LogEntry line = Assert.Single(LogLines.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal($"Asset bundle '{path}' did not open: {reason}", line.Text);
    }
}
