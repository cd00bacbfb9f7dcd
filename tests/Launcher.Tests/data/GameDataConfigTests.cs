/*
 * Checks how GameDataConfig turns a protected file below the packed directory into a plain copy
 * under the output root, and when it hands the source path back instead. The constructor builds a
 * temporary tree, points the app.packedDir setting at it and calls SetPackage, which fills the
 * static tag and key that DecryptAndCopy needs. Tests build their input with Protect, which masks
 * the bytes on its own rather than through GameDataConfig, so a wrong mask cannot cancel itself
 * out. Private members are reached by reflection, and because the tag and key are static, a test
 * that changes them relies on the next constructor to set them again.
 */
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Engine.Platform;
using Launcher.Tests;
using RVSDK;

namespace Launcher.Tests.Data;

[Collection(LauncherAnchors.Name)]
public sealed class GameDataConfigTests : IDisposable
{
    private const string Package = "com.example.game";
    // CRC-32 and MD5 of the package identifier, computed outside this code base.
    private static readonly byte[] s_tag = Encoding.ASCII.GetBytes("1002683239");
    /// <summary>
    /// These are the 32 ASCII characters of the lower-case hex digest, not its 16 raw bytes, so the
    /// content mask repeats every 32 bytes. The tag above has 10 digits, which makes the header 3 +
    /// 10 = 13 bytes.
    /// </summary>
    private static readonly byte[] s_key = Encoding.ASCII.GetBytes("909b4a778ec65d09891e812195b23071");

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the settings that were
    /// current before the host was built.
    /// </summary>
    private readonly Settings _savedSettings = Settings.Current;
    private readonly TempDirectory _dir = new();
    private readonly TestHost _host;
    private readonly string _packed;
    private readonly string _outputRoot;

    public GameDataConfigTests()
    {
        _packed = Path.Combine(_dir.Path, "packed");
        Directory.CreateDirectory(_packed);
        _host = new TestHost(Path.Combine(_dir.Path, "data"), new Settings { ["app.packedDir"] = _packed });
        _outputRoot = Path.Combine(_dir.Path, "data", "grovetally_ab");
        GameDataConfig.SetPackage(Package);
    }

    public void Dispose()
    {
        // The host goes before the directory because its data folder lies inside it. The settings
        // come back last, after the host can no longer affect them.
        _host.Dispose();
        _dir.Dispose();
        Settings.Current = _savedSettings;
    }

    [Fact]
    public void SetPackage_DerivesTagAndKeyFromTheIdentifier()
    {
        GameDataConfig.SetPackage(Package);

        Assert.Equal(s_tag, (byte[])typeof(GameDataConfig).GetField("_Tag", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!);
        // Ties the constant to a fresh MD5 computation, so the next assertion compares the private
        // key with a proven value and not just with a copied literal.
        Assert.Equal(Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Package)))), s_key);
        Assert.Equal(s_key, (byte[])typeof(GameDataConfig).GetField("_Key", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!);
    }

    [Fact]
    public void DecryptAndCopy_ProtectedFile_WritesTheContentAndReturnsTheCopy()
    {
        // The text is 66 bytes in UTF-8, so the 32-byte key starts over at offsets 32 and 64, and
        // the two three-byte characters show that bytes are masked, not characters.
        byte[] content = Encoding.UTF8.GetBytes("{\"level\": 1, \"name\": \"森林\"} and some more bytes past thirty-two");
        string source = Protect("iOS/data.json", content, fileKey: [0x11, 0x80, 0xFE]);

        string result = GameDataConfig.DecryptAndCopy(source);

        Assert.Equal(Path.Combine(_outputRoot, "iOS", "data.json"), result);
        Assert.Equal(content, File.ReadAllBytes(result));
        // The copy must be the sole file there, so a leftover work file would fail the test.
        Assert.Equal([result], Directory.GetFiles(Path.Combine(_outputRoot, "iOS"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void DecryptAndCopy_ExactlyHeaderLength_YieldsAnEmptyCopy()
    {
        string source = Protect("iOS/empty.bin", [], fileKey: [1, 2, 3]);
        // Confirms the boundary: 13 bytes are a full header with no content, which still counts as
        // a protected file.
        Assert.Equal(3 + s_tag.Length, new FileInfo(source).Length);

        string result = GameDataConfig.DecryptAndCopy(source);

        Assert.Equal(Path.Combine(_outputRoot, "iOS", "empty.bin"), result);
        Assert.Empty(File.ReadAllBytes(result));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DecryptAndCopy_HeaderWrongOrTooShort_ReturnsTheSourceUncopied(bool wrongLastByte)
    {
        byte[] bytes = File.ReadAllBytes(Protect("iOS/x.bin", [9, 9, 9], fileKey: [4, 5, 6]));
        // Both cases sit at the edge of the 13-byte header: one changes offset 12, the last tag
        // byte, and the other keeps only the first 12 bytes. Comparing too few tag bytes would let
        // the first case through.
        bytes = wrongLastByte ? Flip(bytes, 3 + s_tag.Length - 1) : bytes[..(3 + s_tag.Length - 1)];
        string source = _dir.WriteFile("packed/iOS/x.bin", bytes);

        string result = GameDataConfig.DecryptAndCopy(source);

        Assert.Equal(source, result);
        Assert.False(File.Exists(Path.Combine(_outputRoot, "iOS", "x.bin")));
    }

    [Fact]
    public void DecryptAndCopy_SourceChangedAfterItsCopy_KeepsServingTheOldCopy()
    {
        string source = Protect("iOS/c.txt", "first"u8.ToArray(), fileKey: [7, 7, 7]);
        string first = GameDataConfig.DecryptAndCopy(source);

        // Overwrites the same path with other content and another file key. The existing copy is
        // served without regard to the newer source, so a changed file shows up only once its copy
        // is gone.
        Protect("iOS/c.txt", "second"u8.ToArray(), fileKey: [8, 8, 8]);
        string second = GameDataConfig.DecryptAndCopy(source);

        Assert.Equal(first, second);
        Assert.Equal("first"u8.ToArray(), File.ReadAllBytes(second));
    }

    [Fact]
    public void DecryptAndCopy_PathOutsideThePackedDirectory_ComesBackAndCreatesNothing()
    {
        string outside = _dir.WriteFile("elsewhere/a.bin", [1, 2, 3]);

        Assert.Equal(outside, GameDataConfig.DecryptAndCopy(outside));
        // The output root itself must be absent, which shows that the path is turned down before
        // any folder is created.
        Assert.False(Directory.Exists(_outputRoot));
    }

    /// <summary>
    /// The suffix is glued to the packed path as plain text. Two cases climb out with "..", one
    /// does so with backslashes, and "X/a.bin" names the sibling folder packedX, which a bare
    /// string prefix test would accept.
    /// </summary>
    [Theory]
    [InlineData("/../elsewhere/a.bin")]
    [InlineData("/iOS/../../elsewhere/a.bin")]
    [InlineData("X/a.bin")]
    [InlineData("/iOS\\..\\..\\elsewhere\\a.bin")]
    public void DecryptAndCopy_PathThatEscapesThePackedDirectory_IsRefusedAndWritesNothing(string suffix)
    {
        // Valid protected bytes are placed at the targets, so a refusal must come from the path
        // and not from a bad header.
        byte[] protectedBytes = File.ReadAllBytes(Protect("iOS/p.bin", [1], fileKey: [1, 1, 1]));
        _dir.WriteFile("elsewhere/a.bin", protectedBytes);
        _dir.WriteFile("packedX/a.bin", protectedBytes);
        using var log = new LogCapture();
        string path = _packed + suffix;

        string result = GameDataConfig.DecryptAndCopy(path);

        Assert.Equal(path, result);
        Assert.False(Directory.Exists(_outputRoot));
        Assert.Single(log.Sink.Lines(LogLevel.Error));
        string dataDir = Path.Combine(_dir.Path, "data") + Path.DirectorySeparatorChar;
        // Outside the data directory just the three files written above may exist:
        // packed/iOS/p.bin, elsewhere/a.bin and packedX/a.bin.
        Assert.Equal(3, Directory.GetFiles(_dir.Path, "*", SearchOption.AllDirectories).Count(f => !f.StartsWith(dataDir, StringComparison.Ordinal)));
    }

    [Fact]
    public void DecryptAndCopy_SubdirectoryOutsideIos_CreatesTheMissingFoldersAndKeepsTheLayout()
    {
        string source = Protect("tables/items/weapons.csv", "id,name\n1,sword\n"u8.ToArray(), fileKey: [0, 0, 0]);
        Assert.False(Directory.Exists(Path.Combine(_outputRoot, "tables")));

        string result = GameDataConfig.DecryptAndCopy(source);

        Assert.Equal(Path.Combine(_outputRoot, "tables", "items", "weapons.csv"), result);
        Assert.Equal("id,name\n1,sword\n"u8.ToArray(), File.ReadAllBytes(result));
        // The iOS folder is created under the output root even when the copied file belongs
        // elsewhere.
        Assert.True(Directory.Exists(Path.Combine(_outputRoot, "iOS")));
    }

    [Fact]
    public void DecryptAndCopy_MissingSource_ReturnsItsPath()
    {
        string missing = Path.Combine(_packed, "iOS", "none.bin");

        Assert.Equal(missing, GameDataConfig.DecryptAndCopy(missing));
    }

    [Fact]
    public void DecryptAndCopy_AnotherPackage_DoesNotOpenTheFile()
    {
        string source = Protect("iOS/k.bin", [1, 2, 3, 4], fileKey: [5, 6, 7]);
        // The file carries the tag of the first package, so under the new one its header no longer
        // matches and the source path comes back.
        GameDataConfig.SetPackage("com.other.game");

        Assert.Equal(source, GameDataConfig.DecryptAndCopy(source));
    }

    [Fact]
    public void DecryptAndCopy_BeforeSetPackage_FailsWithAClearError()
    {
        string source = Protect("iOS/u.bin", [1], fileKey: [1, 2, 3]);
        // Puts the statics back to their state before SetPackage, which the constructor has
        // already called.
        SetStatic("_Tag", null);
        SetStatic("_Key", null);

        var error = Assert.Throws<InvalidOperationException>(() => GameDataConfig.DecryptAndCopy(source));

        Assert.Contains("SetPackage", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void XorDecrypt_AppliedTwice_GivesTheInputBack()
    {
        byte[] data = Encoding.UTF8.GetBytes("a longer text than the thirty-two byte key, to wrap around it");

        byte[] once = Invoke<byte[]>("XorDecrypt", data, s_key);
        byte[] twice = Invoke<byte[]>("XorDecrypt", once, s_key);

        Assert.NotEqual(data, once);
        Assert.Equal(data, twice);
        // Pins the wrap-around: offset 33 uses key byte 33 % 32 = 1.
        Assert.Equal((byte)(data[33] ^ s_key[1]), once[33]);
    }

    [Theory]
    [InlineData("", "0")]
    [InlineData("123456789", "3421780262")]
    public void CRC32String_Examples_AreDecimal(string package, string expected)
    {
        Assert.Equal(expected, Invoke<string>("CRC32String", package));
    }

    [Fact]
    public void DeleteDirectory_RemovesTheOutputRootAndLogs()
    {
        // A copy is made first so that there is an output root to delete.
        string copy = GameDataConfig.DecryptAndCopy(Protect("iOS/d.bin", [1], fileKey: [1, 2, 3]));
        Assert.True(File.Exists(copy));
        using var log = new LogCapture();

        Invoke<object?>("DeleteDirectory");

        Assert.False(Directory.Exists(_outputRoot));
        Assert.Equal(["删除成功:" + Path.Combine(AppInfo.PersistentDataPath, "grovetally_ab")], log.Sink.Lines(LogLevel.Info));
    }

    /// <summary>Writes a protected file as the format lays it out: file key, masked tag, masked content.</summary>
    private string Protect(string relative, byte[] content, byte[] fileKey)
    {
        byte[] bytes = new byte[3 + s_tag.Length + content.Length];
        fileKey.CopyTo(bytes, 0);
        for (int i = 0; i < s_tag.Length; i++)
        {
            // The three key bytes repeat over the tag, so tag byte 4 is masked with fileKey[1].
            bytes[3 + i] = (byte)(s_tag[i] ^ fileKey[i % 3]);
        }

        for (int i = 0; i < content.Length; i++)
        {
            // The key index counts from the start of the content, not of the file: file offset 13
            // uses s_key[0].
            bytes[3 + s_tag.Length + i] = (byte)(content[i] ^ s_key[i % 32]);
        }

        return _dir.WriteFile(Path.Combine("packed", relative), bytes);
    }

    private static byte[] Flip(byte[] bytes, int index)
    {
        // Works on a clone so the caller's array keeps its bytes; flipping one bit guarantees a
        // different value.
        byte[] copy = (byte[])bytes.Clone();
        copy[index] ^= 0x01;
        return copy;
    }

    /// <summary>
    /// Finds a private static method by name, so a rename shows up as a failing test and not as a
    /// compile error. An exception inside the method arrives wrapped in TargetInvocationException.
    /// </summary>
    private static T Invoke<T>(string name, params object[] args) =>
        (T)typeof(GameDataConfig).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, args)!;

    private static void SetStatic(string name, object? value) =>
        typeof(GameDataConfig).GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, value);
}
