/*
 * Checks the text format of the update file in both directions, and the MD5 digest of files on
 * disk. ParseVersionFile fills a model passed by reference from lines of key, digest and version,
 * with the resource version as the last line. ConvertVersionFileToString writes such a model out
 * under a header taken from the process-wide GameDefine.resVersion. That setting is the state
 * these tests share, so it is saved and restored around each one.
 */
using AssetBundleFramework;
using Engine.Platform;
using Launcher.Tests;

namespace Launcher.Tests.Versioning;

[Collection(LauncherAnchors.Name)]
public sealed class VersionHelperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this initializer runs before the test body can
    /// change the setting, and Dispose puts the value back.
    /// </summary>
    private readonly string _savedResVersion = GameDefine.resVersion;

    public void Dispose() => GameDefine.resVersion = _savedResVersion;

    /// <summary>
    /// The text after the last newline is the version, so "a,m1,1\n" gives an empty one. Blank
    /// lines between entries are passed over, and a fourth field does not stop the parse. When a
    /// key comes twice, the later line's values stand: a ends as m2 and 2.
    /// </summary>
    public static TheoryData<string, string[], string> ParseCases => new()
    {
        { "a,m1,1\nb,m2,2\n1.0.5", ["a:m1:1", "b:m2:2"], "1.0.5" },
        { "a,m1,1\n", ["a:m1:1"], "" },
        { "1.0.5", [], "1.0.5" },
        { "", [], "" },
        { "a,m1,1,extra\na,m2,2\nv", ["a:m2:2"], "v" },
        { "\na,m1,1\n\n\nb,m2,2\n7", ["a:m1:1", "b:m2:2"], "7" },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void ParseVersionFile_Examples_GiveEntriesInOrderAndVersion(string text, string[] expectedEntries, string expectedVersion)
    {
        // Starting from null shows that the parser creates the model itself when it is given none.
        VersionFileModel? model = null;

        VersionHelper.ParseVersionFile(text, ref model);

        Assert.NotNull(model);
        Assert.Equal(expectedEntries, model.files.Select(f => $"{f.Key}:{f.Value.md5}:{f.Value.version}"));
        Assert.Equal(expectedVersion, model.resVersion);
    }

    [Fact]
    public void ParseVersionFile_MalformedLine_LogsAndStopsKeepingEarlierEntries()
    {
        using var log = new LogCapture();
        VersionFileModel? model = new();
        model.resVersion = "before";

        // "bad,line" has two fields where an entry needs three. The parse ends there, so c is not
        // added and the final 9 is not taken as the version.
        VersionHelper.ParseVersionFile("a,m1,1\nbad,line\nc,m3,3\n9", ref model);

        Assert.Equal(["a"], model!.files.Keys);
        Assert.Equal("before", model.resVersion);
        Assert.Equal([new LogEntry(LogLevel.Error, "Can not parse last update file with content bad,line", null)], log.Sink.Entries);
    }

    [Fact]
    public void ParseVersionFile_ExistingModel_ReplacesInPlaceAndAppends()
    {
        VersionFileModel? model = null;
        VersionHelper.ParseVersionFile("a,m1,1\nb,m2,2\n1", ref model);
        VersionFileModel first = model!;

        VersionHelper.ParseVersionFile("c,m3,3\na,m9,9\n2", ref model);

        Assert.Same(first, model);
        // The second text names c before a, yet a keeps its first place with the new digest and c
        // goes to the end. b stays although the second text lacks it.
        Assert.Equal(["a:m9", "b:m2", "c:m3"], model!.files.Select(f => $"{f.Key}:{f.Value.md5}"));
        Assert.Equal("2", model.resVersion);
    }

    [Fact]
    public void ConvertVersionFileToString_WritesHeaderEntriesAndVersion()
    {
        GameDefine.resVersion = "3.2.1";
        var model = new VersionFileModel { resVersion = "1.0.9" };
        model.files["b"] = new VersionFileInfo("m2", "2");
        model.files["a"] = new VersionFileInfo("m1", "1");
        model.files["b"] = new VersionFileInfo("m3", "3");

        // The header carries GameDefine.resVersion and the last line the model's own version.
        // Setting b again changes its value but not its place before a.
        Assert.Equal("Version,3.2.1\nb,m3,3\na,m1,1\n1.0.9", VersionHelper.ConvertVersionFileToString(model));
        Assert.Equal("Version,3.2.1\n0.0", VersionHelper.ConvertVersionFileToString(new VersionFileModel()));
    }

    [Fact]
    public void ConvertVersionFileToString_ReadBack_StopsAtTheTwoFieldHeader()
    {
        using var log = new LogCapture();
        GameDefine.resVersion = "3.2.1";
        var model = new VersionFileModel { resVersion = "1.0.9" };
        model.files["a"] = new VersionFileInfo("m1", "1");
        VersionFileModel? back = null;

        VersionHelper.ParseVersionFile(VersionHelper.ConvertVersionFileToString(model), ref back);

        // The header "Version,3.2.1" has two fields, so the parser treats it as malformed and
        // stops on the first line. The new model keeps no entries and its default version 0.0.
        Assert.Empty(back!.files);
        Assert.Equal("0.0", back.resVersion);
        Assert.Contains("Can not parse last update file with content Version,3.2.1", log.Sink.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(0, "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData(3, "900150983cd24fb0d6963f7d28e17f72")]
    public void GetMd5Val_KnownContent_GivesLowercaseDigest(int length, string expected)
    {
        using var dir = new TempDirectory();
        string path = dir.WriteFile("f.bin", "abc"u8[..length].ToArray());

        Assert.Equal(expected, VersionHelper.GetMd5Val(path));
    }

    [Fact]
    public void GetMd5Val_FileLargerThanTheBuffer_MatchesTheOneShotDigest()
    {
        using var dir = new TempDirectory();
        // This is 3,158,073 bytes, not a whole number of mebibytes, so chunked reading has to
        // handle a short last piece. The fixed seed keeps the content the same on each run.
        byte[] content = new byte[(3 << 20) + 12345];
        new Random(7).NextBytes(content);
        string path = dir.WriteFile("big.bin", content);

        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(content)), VersionHelper.GetMd5Val(path));
    }

    [Fact]
    public void GetMd5Val_MissingFile_ThrowsTheFileError()
    {
        using var dir = new TempDirectory();

        Assert.Throws<FileNotFoundException>(() => VersionHelper.GetMd5Val(Path.Combine(dir.Path, "none")));
    }
}
