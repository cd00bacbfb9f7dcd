/*
 * Pins the results of MD5Helper and ByteHelper: Base64 and hex digests of text and files, hex
 * formatting, UTF-8 decoding and little-endian writes. Expected values are literals or come from
 * the platform's own MD5 over the same bytes, so two helpers that share a mistake cannot confirm
 * each other. The tests share no state; those that need a file create their own TempDirectory. The
 * range and null tests also fix the exception type a caller can rely on.
 */
using System.Text;
using PWModel;

namespace Launcher.Tests.Versioning;

public sealed class DigestHelperTests
{
    [Fact]
    public void GetMd5Hash_EmptyText_IsBase64OfTheEmptyDigest()
    {
        // A 16-byte digest becomes 24 Base64 characters; 16 divided by 3 leaves one byte over,
        // hence the two padding signs.
        Assert.Equal("1B2M2Y8AsgTpgAmY7PhCfg==", MD5Helper.GetMd5Hash(""));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("héllo wörld 你好")]
    public void GetMd5HashAndGetStrMd5_SameText_EncodeTheSameDigestBytes(string text)
    {
        // Base64 and hex text cannot be compared directly, so both are decoded to the raw digest
        // first.
        byte[] fromBase64 = Convert.FromBase64String(MD5Helper.GetMd5Hash(text));
        byte[] fromHex = Convert.FromHexString(MD5Helper.GetStrMd5(text));

        Assert.Equal(fromBase64, fromHex);
        // This ties the pair to UTF-8: had both helpers used the same wrong encoding, the
        // comparison above would still pass.
        Assert.Equal(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)), fromHex);
    }

    [Fact]
    public void GetStrMd5_NonAsciiText_HashesItsUtf8Bytes()
    {
        // MD5 of the UTF-8 bytes C3 A9 ("é"), not of a one-byte legacy encoding.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData([0xC3, 0xA9])), MD5Helper.GetStrMd5("é"));
        // 16 bytes give 32 digits, uppercase and without separators.
        Assert.Matches("^[0-9A-F]{32}$", MD5Helper.GetStrMd5("é"));
    }

    [Fact]
    public void FileMD5_AndGetStrMd5_OfTheSameBytes_DifferOnlyInCase()
    {
        using var dir = new TempDirectory();
        string path = dir.WriteFile("t.txt", Encoding.UTF8.GetBytes("The quick brown fox"));

        string file = MD5Helper.FileMD5(path);

        // FileMD5 gives lowercase where GetStrMd5 gives uppercase, so comparing the two needs case
        // folding.
        Assert.Equal("a2004f37730b9445670a738fa0fc9ee5", file);
        Assert.Equal(MD5Helper.GetStrMd5("The quick brown fox"), file.ToUpperInvariant());
        // No folding here: digests from VersionHelper must equal FileMD5's character for
        // character.
        Assert.Equal(AssetBundleFramework.VersionHelper.GetMd5Val(path), file);
    }

    [Fact]
    public void FileMD5_MissingFile_ThrowsTheFileError()
    {
        // A fresh GUID as the name makes a path at which no file exists.
        Assert.Throws<FileNotFoundException>(() => MD5Helper.FileMD5(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))));
    }

    [Fact]
    public void FileMD5_AfterHashing_LeavesTheFileClosed()
    {
        using var dir = new TempDirectory();
        string path = dir.WriteFile("t.bin", [1, 2, 3]);

        // The digest is ignored; only the state of the file handle afterwards matters.
        MD5Helper.FileMD5(path);

        // An exclusive open succeeds only when no handle of ours is left.
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        Assert.Equal(3, exclusive.Length);
    }

    /// <summary>
    /// The format is applied to each byte on its own and the pieces are joined. "x4" turns 0A into
    /// 000a and FF into 00ff, while "x" drops the leading zero, so 0A FF becomes "a" + "ff". A null
    /// format in a row selects the overload without one.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x0A, 0xFF }, null, "0AFF")]
    [InlineData(new byte[] { 0x0A, 0xFF }, "x2", "0aff")]
    [InlineData(new byte[] { 0x0A, 0xFF }, "X2", "0AFF")]
    [InlineData(new byte[] { 0x0A, 0xFF }, "x4", "000a00ff")]
    [InlineData(new byte[] { 0x0A, 0xFF }, "x", "aff")]
    [InlineData(new byte[0], "x2", "")]
    [InlineData(new byte[0], null, "")]
    public void ToHex_Arrays_FormatEveryByteInOrder(byte[] bytes, string? format, string expected)
    {
        Assert.Equal(expected, format is null ? ByteHelper.ToHex(bytes) : ByteHelper.ToHex(bytes, format));
    }

    [Theory]
    [InlineData(0x00, "00")]
    [InlineData(0x0B, "0B")]
    [InlineData(0xFF, "FF")]
    public void ToHex_OneByte_GivesTwoUppercaseDigits(byte b, string expected)
    {
        Assert.Equal(expected, ByteHelper.ToHex(b));
    }

    /// <summary>
    /// Offset 1 and count 2 pick AB and CD. A count of zero or less gives an empty string even when
    /// the offset lies outside the array, as 99 with -3 does for a single byte.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 0xAB, 0xCD, 4 }, 1, 2, "ABCD")]
    [InlineData(new byte[] { 1, 0xAB, 0xCD, 4 }, 1, 0, "")]
    [InlineData(new byte[0], 1, 0, "")]
    [InlineData(new byte[] { 1 }, 99, -3, "")]
    public void ToHex_Range_FormatsOnlyThoseBytes(byte[] bytes, int offset, int count, string expected)
    {
        Assert.Equal(expected, ByteHelper.ToHex(bytes, offset, count));
    }

    /// <summary>
    /// For the four-byte array, 2 + 3 ends at 5, -1 starts before it and 4 starts just past it.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(-1, 1)]
    [InlineData(4, 1)]
    public void ToHex_RangeOutsideTheArray_ThrowsOutOfRange(int offset, int count)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ByteHelper.ToHex(new byte[4], offset, count));
    }

    [Fact]
    public void ToStr_AndUtf8ToStr_DecodeUtf8WithAndWithoutRange()
    {
        // The euro sign takes three bytes in UTF-8, so the array has five: "a" at 0, the sign at 1
        // to 3 and "b" at 4. A range of 3 from index 3 would therefore end at 6 and must throw.
        byte[] bytes = Encoding.UTF8.GetBytes("a€b");

        Assert.Equal("a€b", ByteHelper.ToStr(bytes));
        Assert.Equal("a€b", ByteHelper.Utf8ToStr(bytes));
        Assert.Equal("€", ByteHelper.ToStr(bytes, 1, 3));
        Assert.Equal("€b", ByteHelper.Utf8ToStr(bytes, 1, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => ByteHelper.ToStr(bytes, 3, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => ByteHelper.Utf8ToStr(bytes, -1, 1));
    }

    [Fact]
    public void WriteTo_EachWidth_StoresLittleEndianAndTouchesOnlyItsBytes()
    {
        // The 9s and 7s around each target would change if a write reached too far. As an int, -2
        // is FFFFFFFE, stored lowest byte first as FE FF FF FF.
        byte[] int32 = [9, 9, 9, 9, 9, 9];
        ByteHelper.WriteTo(int32, 1, -2);
        Assert.Equal([9, 0xFE, 0xFF, 0xFF, 0xFF, 9], int32);

        byte[] uint32 = new byte[4];
        ByteHelper.WriteTo(uint32, 0, 0x12345678u);
        Assert.Equal([0x78, 0x56, 0x34, 0x12], uint32);

        byte[] uint16 = [7, 7, 7, 7];
        // The cast chooses the overload, and with it the number of bytes written.
        ByteHelper.WriteTo(uint16, 2, (ushort)0x1234);
        Assert.Equal([7, 7, 0x34, 0x12], uint16);

        byte[] int16 = [7, 7, 7];
        ByteHelper.WriteTo(int16, 0, (short)-2);
        Assert.Equal([0xFE, 0xFF, 7], int16);

        byte[] one = [7, 7];
        ByteHelper.WriteTo(one, 1, (byte)0xAA);
        Assert.Equal([7, 0xAA], one);
    }

    /// <summary>
    /// Each value has at least one byte outside its array; a short at position 3 of 4, for example,
    /// also needs index 4. The calls are wrapped in delegates so that they throw inside the test
    /// and not while the rows are built.
    /// </summary>
    public static TheoryData<Action> WritesOutsideTheArray => new()
    {
        () => ByteHelper.WriteTo(new byte[4], 1, -2),
        () => ByteHelper.WriteTo(new byte[4], -1, 1u),
        () => ByteHelper.WriteTo(new byte[4], 3, (short)1),
        () => ByteHelper.WriteTo(new byte[4], 3, (ushort)1),
        () => ByteHelper.WriteTo(new byte[4], 4, (byte)1),
        () => ByteHelper.WriteTo([], 0, (byte)1),
    };

    [Theory]
    [MemberData(nameof(WritesOutsideTheArray))]
    public void WriteTo_PositionOutsideTheArray_ThrowsOutOfRange(Action write)
    {
        Assert.Throws<ArgumentOutOfRangeException>(write);
    }

    [Fact]
    public void WriteTo_NullArray_IsACallerError()
    {
        // Assert.Throws accepts only the exact type, so a NullReferenceException from deeper
        // inside would fail the test.
        Assert.Throws<ArgumentNullException>(() => ByteHelper.WriteTo(null!, 0, 1));
        Assert.Throws<ArgumentNullException>(() => ByteHelper.ToHex(null!));
        Assert.Throws<ArgumentNullException>(() => MD5Helper.GetMd5Hash(null!));
    }
}
