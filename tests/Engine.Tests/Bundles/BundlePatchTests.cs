/*
 * Checks that a patch made from two published bundles rebuilds the newer one byte for byte from
 * the older, and that an unusable patch is refused. Version writes bundles from up to three
 * assets, and Changed makes the edits between versions. BundlePatchMaker.Make compares two files,
 * and ApplyTo runs the patch and checks the reported length and MD5 against the file produced.
 */
using System.Security.Cryptography;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public sealed class BundlePatchTests : BundleFixture
{
    private static readonly byte[] s_assetA = Asset(1, 40_000);
    private static readonly byte[] s_assetB = Asset(2, 70_000);
    private static readonly byte[] s_assetC = Asset(3, 25_000);

    [Fact]
    public void Apply_AChainOfThreeVersions_MakesEachPublishedFileByteForByte()
    {
        // The second version edits a and adds c; the third edits a elsewhere, edits c and drops b.
        // The chain so covers adding, changing and removing an asset.
        string v1 = Write(Version(s_assetA, s_assetB, null), "v1.bundle");
        string v2 = Write(Version(Changed(s_assetA, 100), s_assetB, s_assetC), "v2.bundle");
        string v3 = Write(Version(Changed(s_assetA, 30_000), null, Changed(s_assetC, 7)), "v3.bundle");
        byte[] p12 = BundlePatchMaker.Make(v1, v2, Key);
        byte[] p23 = BundlePatchMaker.Make(v2, v3, Key);

        string made2 = ApplyTo(v1, p12, "made2.bundle");
        // The second patch is applied to the file just made, not to the published one, as a device
        // updating step by step would do.
        string made3 = ApplyTo(made2, p23, "made3.bundle");

        Assert.Equal(File.ReadAllBytes(v2), File.ReadAllBytes(made2));
        Assert.Equal(File.ReadAllBytes(v3), File.ReadAllBytes(made3));
        // A changed byte here and there costs bytes, not the assets around it.
        Assert.True(p12.Length < new FileInfo(v2).Length / 2, $"{p12.Length} of {new FileInfo(v2).Length}");
        Assert.True(p23.Length < new FileInfo(v3).Length / 2, $"{p23.Length} of {new FileInfo(v3).Length}");
        AssetBundle bundle = AssetBundle.LoadFromFile(made3)!;
        Assert.Equal(Changed(s_assetC, 7), Assert.IsType<RawAsset>(bundle.LoadAsset("c.bytes")).Bytes);
    }

    /// <summary>
    /// Each name needs its case in the switch below: a name without one leaves the patch sound, and
    /// the test fails because nothing is thrown.
    /// </summary>
    public static TheoryData<string> Damages() => new() { "wrong base", "cut in the header", "cut in the frame", "last byte cut", "byte flipped", "garbage", "bytes after the end", "too long for the list" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Apply_APatchThatCannotMakeTheFile_IsRefusedWithAReason(string damage)
    {
        string v1 = Write(Version(s_assetA, s_assetB, null), "v1.bundle");
        string v2 = Write(Version(Changed(s_assetA, 5), s_assetB, s_assetC), "v2.bundle");
        string v3 = Write(Version(Changed(s_assetA, 9), s_assetB, s_assetC), "v3.bundle");
        // The patch leads from the second version to the third; the first serves only as the wrong
        // base.
        byte[] patch = BundlePatchMaker.Make(v2, v3, Key);
        string basePath = v2;
        // The limit is the exact length of the result, so it is not what refuses the other
        // damages. One byte less is the "too long for the list" case.
        long max = new FileInfo(v3).Length;
        switch (damage)
        {
            case "wrong base":
                basePath = v1;
                break;
            case "cut in the header":
                patch = patch[..100];
                break;
            case "cut in the frame":
                // The cut falls halfway between byte 184 and the end: a patch of 1,184 bytes keeps
                // 684.
                patch = patch[..((patch.Length + 184) / 2)];
                break;
            case "last byte cut":
                patch = patch[..^1];
                break;
            case "byte flipped":
                patch[^8] ^= 0x5A;
                break;
            case "garbage":
                // The first 184 bytes and the total length stay as they were, so only the contents
                // after them are wrong.
                patch = [.. patch[..184], .. RandomNumberGenerator.GetBytes(patch.Length - 184)];
                break;
            case "bytes after the end":
                patch = [.. patch, 0];
                break;
            case "too long for the list":
                max--;
                break;
        }

        using var output = new MemoryStream();
        var error = Assert.Throws<InvalidDataException>(() => BundlePatcher.Apply(basePath, new MemoryStream(patch), Key, output, max));

        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void Make_ABaseOfAnotherKey_IsRefused()
    {
        string v1 = Write(Version(s_assetA, s_assetB, null), "v1.bundle", key: "AnotherKey000016");
        string v2 = Write(Version(s_assetA, s_assetB, s_assetC), "v2.bundle");

        // Make takes one key for both files, so a base encrypted with another cannot be read.
        Assert.Throws<InvalidDataException>(() => BundlePatchMaker.Make(v1, v2, Key));
    }

    private string ApplyTo(string basePath, byte[] patch, string name)
    {
        string path = Temp.Combine(name);
        using (var output = File.Create(path))
        {
            BundlePatchResult result = BundlePatcher.Apply(basePath, new MemoryStream(patch), Key, output, long.MaxValue);
            Assert.Equal(output.Length, result.Length);
        }

        // The patch is applied a second time, into a null stream, to get its MD5. This waits until
        // the file above is closed, and the sum must match the file's own in lower-case hex.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))), BundlePatcher.Apply(basePath, new MemoryStream(patch), Key, Stream.Null, long.MaxValue).Md5);
        return path;
    }

    // Small chunks, so a version spans many of them and a change moves the boundaries after it.
    private static BundleWriter Version(byte[]? a, byte[]? b, byte[]? c)
    {
        // A null asset is left out of the version, and the others keep the order a, b, c.
        var writer = new BundleWriter { ChunkSize = 4096, DeriveNonces = true };
        if (a is not null)
        {
            writer.AddRaw("a.bytes", a);
        }

        if (b is not null)
        {
            writer.AddRaw("b.bytes", b);
        }

        if (c is not null)
        {
            writer.AddRaw("c.bytes", c);
        }

        return writer;
    }

    private static byte[] Asset(int seed, int length)
    {
        byte[] bytes = new byte[length];
        // A fixed seed gives the same bytes on each run, and they hardly compress, so a small
        // patch must come from reusing the base.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    // The asset with a few bytes changed at an offset, and one inserted (everything after it moves).
    private static byte[] Changed(byte[] asset, int at)
    {
        byte[] copy = [.. asset[..at], 0x42, .. asset[at..]];
        // The index counts in the copy, after the inserted byte: with at = 100, copy[110] is the
        // old asset[109] inverted. The asset must be at least at + 10 bytes long.
        copy[at + 10] ^= 0xFF;
        return copy;
    }
}
