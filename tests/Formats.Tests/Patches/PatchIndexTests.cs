/*
 * Checks the text index that lists which patch leads from one version of a file to another. Format
 * and Parse are tested as a round trip, then Parse alone: a bad line is skipped and counted, while
 * text with the wrong header or too much length is refused with an exception. Mind the order of
 * the two hashes: an entry and its line name the result before the base, but Find takes the base
 * first.
 */
using Formats.Patches;

namespace Formats.Tests.Patches;

public class PatchIndexTests
{
    /// <summary>
    /// Hashes are 32 hex digits in lower case; a line with capitals is skipped.
    /// </summary>
    private const string D1 = "0123456789abcdef0123456789abcdef";
    private const string D2 = "fedcba9876543210fedcba9876543210";
    private const string D3 = "00000000000000000000000000000003";

    [Fact]
    public void Format_ThenParse_FindsEachPatchByFileBaseAndResult()
    {
        string text = PatchIndex.Format(
        [
            new PatchIndexEntry("b/x.ab", D3, D2, 900, "patches/x2-3.patch"),
            new PatchIndexEntry("a.ab", D2, D1, 10, "patches/a.patch"),
            new PatchIndexEntry("b/x.ab", D3, D1, 1200, "patches/x1-3.patch"),
        ]);

        PatchIndex index = PatchIndex.Parse(text);

        // The entry for a.ab was passed second but comes out first, so Format orders the lines
        // itself.
        Assert.StartsWith("patches,1\na.ab,", text, StringComparison.Ordinal);
        Assert.Equal(3, index.Count);
        Assert.Equal(0, index.Skipped);
        // Two patches lead to the same result of this file, so the base has to pick between them:
        // 1200 belongs to D1, 900 to D2.
        Assert.Equal(1200, index.Find("b/x.ab", D1, D3)?.Size);
        Assert.Equal("patches/x2-3.patch", index.Find("b/x.ab", D2, D3)?.PatchName);
        Assert.Null(index.Find("b/x.ab", D2, D1));
        // File names are matched with case.
        Assert.Null(index.Find("B/X.AB", D2, D3));
    }

    [Theory]
    [InlineData("a.ab," + D2 + "," + D1 + ",10,../outside.patch")]
    [InlineData("a.ab," + D2 + "," + D1 + ",10,/abs.patch")]
    [InlineData("a.ab," + D2 + "," + D1 + ",10,patches//a.patch")]
    [InlineData("a.ab," + D2 + "," + D1 + ",10,patches/./a.patch")]
    [InlineData("a.ab," + D2 + "," + D1 + ",10,http:/x/a.patch")]
    [InlineData("a.ab," + D2 + "," + D1 + ",10,p\\a.patch")]
    [InlineData("a.ab," + D2 + "," + D1 + ",10,a.patch?x=1")]
    [InlineData("a.ab," + D2 + "," + D1 + ",10,a%2e%2e.patch")]
    [InlineData("a.ab," + D2 + "," + D1 + ",0,a.patch")]
    [InlineData("a.ab," + D2 + "," + D1 + ",-5,a.patch")]
    [InlineData("a.ab," + D2 + "," + D1 + ",10")]
    [InlineData("a.ab," + D2 + "," + D1 + ",10,a.patch,extra")]
    [InlineData("a.ab,ABCDEF0123456789ABCDEF0123456789," + D1 + ",10,a.patch")]
    [InlineData("a.ab," + D1 + "," + D1 + ",10,a.patch")]
    [InlineData("," + D2 + "," + D1 + ",10,a.patch")]
    public void Parse_ALineThatLeavesTheRulesOrTheResourceBase_IsSkipped(string line)
    {
        // The good line comes after the bad one, so finding it proves that parsing went on past
        // the fault.
        PatchIndex index = PatchIndex.Parse("patches,1\n" + line + "\nb.ab," + D2 + "," + D1 + ",10,ok.patch\n");

        Assert.Equal(1, index.Skipped);
        Assert.Null(index.Find("a.ab", D1, D2));
        Assert.NotNull(index.Find("b.ab", D1, D2));
    }

    [Fact]
    public void Parse_MorePatchesOfOneFileThanTheBound_KeepsTheFirstOnes()
    {
        // Formatting i as 32 hex digits gives each line a valid base of its own, so only the limit
        // per file can reject the last three.
        var lines = Enumerable.Range(0, PatchIndex.MaxPerFile + 3).Select(i => $"a.ab,{D2},{i:x32},10,p{i}.patch");

        PatchIndex index = PatchIndex.Parse("patches,1\n" + string.Join('\n', lines));

        Assert.Equal(PatchIndex.MaxPerFile, index.Count);
        Assert.Equal(3, index.Skipped);
    }

    /// <summary>
    /// A wrong header or version number condemns the whole text, where a bad line costs only
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("version,1.0.0\na.ab,abc\n")]
    [InlineData("patches,2\n")]
    public void Parse_NotAnIndex_Throws(string text) => Assert.Throws<FormatException>(() => PatchIndex.Parse(text));

    /// <summary>
    /// The header adds 10 characters to a filler that already has the full permitted length, so the
    /// text is just over the bound.
    /// </summary>
    [Fact]
    public void Parse_TextLongerThanTheBound_Throws() =>
        Assert.Throws<FormatException>(() => PatchIndex.Parse("patches,1\n" + new string('#', PatchIndex.MaxBytes)));
}
