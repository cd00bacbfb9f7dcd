/*
 * Pins down the binary layout of sprite atlases and bundle manifests, and the refusal of damaged
 * data. Encoding is compared with hex written out by hand, so a layout change made in both encoder
 * and decoder still fails here, which a round trip alone would miss. Decoding is checked by round
 * trips and by broken hex that has to end in a FormatException.
 */
using Formats.Bundles;

namespace Formats.Tests.Bundles;

public sealed class BundleAssetCodecTests
{
    [Fact]
    public void SpriteAtlas_Encode_WritesTheStoredLayoutByteForByte()
    {
        // Numbers are little-endian: 65536 is stored as 00000100 and -1 as FFFFFFFF. The name
        // length counts UTF-8 bytes, not characters, so "é" has length 2. The image bytes follow
        // the last sprite with no length of their own.
        byte[] data = SpriteAtlasCodec.Encode([new AtlasSprite("s", 1, 2, 3, 4), new AtlasSprite("é", -1, 0, 0, 65536)], [0x89, 0x50]);

        Assert.Equal(
            "02000000" + "0100" + "73" + "01000000" + "02000000" + "03000000" + "04000000"
            + "0200" + "C3A9" + "FFFFFFFF" + "00000000" + "00000000" + "00000100" + "8950",
            Convert.ToHexString(data));
    }

    [Fact]
    public void SpriteAtlas_Decode_GivesBackSpritesInOrderAndTheImageBytes()
    {
        AtlasSprite[] sprites = [new("btn_ok", 0, 0, 10, 20), new("bar", 10, 0, 5, 5), new("", 0, 0, 0, 0)];
        byte[] png = [1, 2, 3, 4, 5];

        List<AtlasSprite> back = SpriteAtlasCodec.Decode(SpriteAtlasCodec.Encode(sprites, png), out byte[] image);

        Assert.Equal(sprites, back);
        Assert.Equal(png, image);
    }

    [Fact]
    public void Manifest_Encode_WritesTheStoredLayoutByteForByte()
    {
        byte[] data = BundleManifestCodec.Encode([new("a", ["b", "c"]), new("b", [])]);

        Assert.Equal("02000000" + "0100" + "61" + "02000000" + "0100" + "62" + "0100" + "63" + "0100" + "62" + "00000000", Convert.ToHexString(data));
    }

    [Fact]
    public void Manifest_Decode_GivesBackBundlesAndDependenciesInOrder()
    {
        KeyValuePair<string, string[]>[] bundles = [new("Android", []), new("ui/main", ["ui/common", "fonts"]), new("ui/common", ["fonts"])];

        List<KeyValuePair<string, IReadOnlyList<string>>> back = BundleManifestCodec.Decode(BundleManifestCodec.Encode(bundles));

        // Dependencies are joined into one string because tuples would compare the array and the
        // list by reference.
        Assert.Equal(bundles.Select(b => (b.Key, string.Join('|', b.Value))), back.Select(b => (b.Key, string.Join('|', b.Value))));
    }

    // Damaged data of each kind: short counts, negative counts, names running past the end,
    // invalid UTF-8, and bytes after the manifest.
    [Theory]
    [InlineData("")]
    [InlineData("FFFFFFFF")]
    [InlineData("01000000")]
    [InlineData("01000000" + "0500" + "6162")]
    [InlineData("01000000" + "0100" + "FF" + "00000000")]
    [InlineData("01000000" + "0100" + "61" + "FFFFFFFF")]
    [InlineData("01000000" + "0100" + "61" + "01000000")]
    [InlineData("00000000" + "00")]
    public void Manifest_Decode_DamagedData_ThrowsFormatException(string hex) =>
        Assert.Throws<FormatException>(() => BundleManifestCodec.Decode(Convert.FromHexString(hex)));

    /// <summary>
    /// In order: no count, a negative count, a sprite cut off after its first number, two sprites
    /// announced but one present, and a name that is invalid UTF-8. Extra bytes at the end are no
    /// error here, unlike in a manifest, since they are the image.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("FEFFFFFF")]
    [InlineData("01000000" + "0100" + "73" + "01000000")]
    [InlineData("02000000" + "0100" + "73" + "01000000" + "02000000" + "03000000" + "04000000")]
    [InlineData("01000000" + "0200" + "C328" + "01000000" + "02000000" + "03000000" + "04000000")]
    public void SpriteAtlas_Decode_DamagedData_ThrowsFormatException(string hex) =>
        Assert.Throws<FormatException>(() => SpriteAtlasCodec.Decode(Convert.FromHexString(hex), out _));

    [Fact]
    public void WriteName_LongerThanALengthFieldHolds_Throws()
    {
        // The length field has 16 bits, so 65535 bytes is the longest name; it takes 2 + 65535
        // bytes when written.
        Assert.Throws<ArgumentException>(() => new BundleFieldWriter().WriteName(new string('x', ushort.MaxValue + 1)));
        Assert.Equal(2 + ushort.MaxValue, new BundleFieldWriter().WriteName(new string('x', ushort.MaxValue)).ToArray().Length);
    }
}
