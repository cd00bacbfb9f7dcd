/*
 * Checks parsing, comparing and raising of dotted version numbers. Compare is tested by its sign
 * value, Parse and TryParse on the same bad texts so that they agree, and Next by comparing its
 * result with the version it started from.
 */
using Formats.ResourceLists;

namespace Formats.Tests.ResourceLists;

public class ResourceVersionTests
{
    /// <summary>
    /// Components compare as numbers from the left, so 1.10 is above 1.9. A missing component ranks
    /// below a zero: 1.0 is lower than 1.0.0. White space around a component and one leading plus
    /// sign make no difference.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", "1.0.2", 1)]
    [InlineData("1.0.2", "1.0.3", -1)]
    [InlineData("1.0.2", "1.0.2", 0)]
    [InlineData("1.0", "1.0.0", -1)]
    [InlineData("1.0.0", "1.0", 1)]
    [InlineData("1.0.0.0", "1.0.0", 1)]
    [InlineData("2.0", "1.9.9.9", 1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2.0.1\r", "2.0.1", 0)]
    [InlineData(" 1 . +2 .3\t", "1.2.3", 0)]
    [InlineData("1.0.2", "1.0.2.0", -1)]
    [InlineData("2147483647.0", "2147483646.9", 1)]
    public void Compare_ValidTexts_OrdersAsVersions(string version1, string version2, int expected) =>
        Assert.Equal(expected, ResourceVersion.Compare(version1, version2));

    /// <summary>
    /// A version has two to four components, none negative or above 2147483647. A plus sign must
    /// stand directly before the digits.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.-2")]
    [InlineData("1.+-2")]
    [InlineData("1.++2")]
    [InlineData("1.+ 2")]
    [InlineData("1..2")]
    [InlineData("1.2a")]
    [InlineData("1.2147483648")]
    [InlineData("")]
    [InlineData("1. 2 3")]
    [InlineData(null)]
    public void Parse_TextThatIsNoVersion_ThrowsAndTryParseSaysWhy(string? version)
    {
        Assert.Throws<FormatException>(() => ResourceVersion.Parse(version));
        Assert.False(ResourceVersion.TryParse(version, out _, out string? error));
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData("1.0", "1.1")]
    [InlineData("1.0.2", "1.0.3")]
    [InlineData("1.0.0.9", "1.0.0.10")]
    [InlineData("1.+2", "1.3")]
    [InlineData(" 1 . 0 . 7\r", "1.0.8")]
    public void Next_RaisesTheLastComponentAndWritesPlainDecimal(string version, string expected)
    {
        string next = ResourceVersion.Next(version);

        Assert.Equal(expected, next);
        Assert.Equal(1, ResourceVersion.Compare(next, version));
    }

    /// <summary>
    /// The last component is already int.MaxValue; Next throws instead of wrapping or raising the
    /// component before it.
    /// </summary>
    [Fact]
    public void Next_LastComponentAtItsLargest_Throws() =>
        Assert.Throws<OverflowException>(() => ResourceVersion.Next("1.2147483647"));

    /// <summary>
    /// Writing drops signs, spaces and leading zeros but keeps the number of components, which
    /// affects the ordering.
    /// </summary>
    [Theory]
    [InlineData("1.0", 2, "1.0")]
    [InlineData(" +1.02.3 ", 3, "1.2.3")]
    [InlineData("4.3.2.1", 4, "4.3.2.1")]
    public void Parse_KeepsTheComponentCount(string text, int count, string written)
    {
        ResourceVersion version = ResourceVersion.Parse(text);

        Assert.Equal(count, version.ComponentCount);
        Assert.Equal(written, version.ToString());
    }
}
