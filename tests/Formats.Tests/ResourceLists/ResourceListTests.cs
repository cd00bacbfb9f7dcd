/*
 * Checks the text form of resource lists: lines of name, digest and optional size, with "version"
 * lines setting the list's version. Most tests parse a short text as one of the kinds Server,
 * Packed or Local and compare the version and entries. The kind matters for carriage returns,
 * which stay in a Local digest but are dropped from the others. The last test writes a list with
 * Format and reads it back.
 */
using Formats.ResourceLists;

namespace Formats.Tests.ResourceLists;

public sealed class ResourceListTests
{
    [Theory]
    [InlineData(ResourceListKind.Server)]
    [InlineData(ResourceListKind.Packed)]
    public void Parse_ServerOrPackedWithCarriageReturns_KeepsThemInTheVersionOnly(ResourceListKind kind)
    {
        ResourceList list = ResourceList.Parse("version,2.0.1\r\nAndroid,abc\r\n", kind);

        // The version keeps its carriage return while the digest on the next line loses it.
        // ResourceVersion ignores such a trailing character when comparing.
        Assert.Equal("2.0.1\r", list.Version);
        Assert.Equal([new ResourceListEntry("Android", "abc")], list.Entries);
    }

    [Fact]
    public void Parse_LocalList_TakesDigestsAsTheyStand()
    {
        ResourceList list = ResourceList.Parse("version,2.0.1\r\nAndroid,abc\r\n", ResourceListKind.Local);

        Assert.Equal("2.0.1\r", list.Version);
        Assert.Equal([new ResourceListEntry("Android", "abc\r")], list.Entries);
    }

    [Fact]
    public void Parse_EmptyLinesAnywhere_GivesExactlyTheNonEmptyLines()
    {
        ResourceList list = ResourceList.Parse("\n\nversion,1.0.2\n\na,m1\n\n\nsub/b.bundle,m2,extra,more\n", ResourceListKind.Server);

        Assert.Equal("1.0.2", list.Version);
        // "extra" is no byte count, so that entry equals one made without a size, and the fourth
        // field is ignored.
        Assert.Equal([new ResourceListEntry("a", "m1"), new ResourceListEntry("sub/b.bundle", "m2")], list.Entries);
    }

    // The builder's third field is the size; whatever else stands there leaves the size unknown.
    [Theory]
    [InlineData("a,m1,65536\r\n", 65536L)]
    [InlineData("a,m1,0,extra\n", 0L)]
    [InlineData("a,m1,-5\n", null)]
    [InlineData("a,m1,12kB\n", null)]
    [InlineData("a,m1,\n", null)]
    [InlineData("a,m1\n", null)]
    public void Parse_ThirdField_IsTheSizeWhenItIsAByteCount(string text, long? size)
    {
        // A bad size never fails the parse: -5, 12kB and an empty field all give null, while 0 is
        // a real size and stays distinct from unknown.
        ResourceList list = ResourceList.Parse(text, ResourceListKind.Server);

        Assert.Equal([new ResourceListEntry("a", "m1", size)], list.Entries);
    }

    /// <summary>
    /// Later version lines replace earlier ones, and spaces around the value are kept. The key is
    /// case-sensitive, and a list without a version line, even an empty text, parses with a null
    /// version.
    /// </summary>
    [Theory]
    [InlineData("version,1.0\nversion,1.1\na,x\nversion, 1.2 \n", " 1.2 ")]
    [InlineData("a,x\n", null)]
    [InlineData("", null)]
    [InlineData("Version,9.9\n", null)]
    public void Parse_VersionLines_LastExactLowercaseOneCounts(string text, string? expected)
    {
        ResourceList list = ResourceList.Parse(text, ResourceListKind.Packed);

        Assert.Equal(expected, list.Version);
    }

    [Fact]
    public void Parse_UppercaseVersionKey_IsAnEntry()
    {
        ResourceList list = ResourceList.Parse("Version,9.9\n", ResourceListKind.Server);

        Assert.Equal([new ResourceListEntry("Version", "9.9")], list.Entries);
    }

    /// <summary>
    /// A line holding only a carriage return is not empty, so it is refused, whereas truly empty
    /// lines are skipped.
    /// </summary>
    [Theory]
    [InlineData("version,1.0\nlonely\n", "Line 2")]
    [InlineData("version\n", "Line 1")]
    [InlineData("a,x\n\r\n", "Line 2")]
    public void Parse_LineWithFewerThanTwoFields_Throws(string text, string where)
    {
        var error = Assert.Throws<FormatException>(() => ResourceList.Parse(text, ResourceListKind.Server));

        Assert.StartsWith(where + " ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_NameListedTwice_ThrowsButCaseDiffersIsFine()
    {
        // The name alone decides: the second "a" is refused although its digest differs. Names
        // compare by exact case, so "a" and "A" can stand together.
        Assert.Throws<FormatException>(() => ResourceList.Parse("a,x\nb,y\na,z\n", ResourceListKind.Local));

        ResourceList list = ResourceList.Parse("a,x\nA,y\n", ResourceListKind.Local);
        Assert.Equal(["a", "A"], list.Entries.Select(e => e.Name));
    }

    [Fact]
    public void TryParse_BadList_ReportsWithoutThrowing()
    {
        bool ok = ResourceList.TryParse("a,x\na,y\n", ResourceListKind.Packed, out ResourceList? list, out string? error);

        Assert.False(ok);
        Assert.Null(list);
        // The message has to quote the repeated name, so a reader can find it in the list.
        Assert.Contains("\"a\"", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Format_WritesTheExactFormAndReadsBack()
    {
        // An ordered dictionary, because the expected text below depends on the order of the
        // entries.
        var entries = new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["Android"] = "0123456789abcdef0123456789abcdef",
            ["appres/entry/entry.prefab"] = "fedcba9876543210fedcba9876543210",
        };

        string text = ResourceList.Format("1.0.3", entries);

        Assert.Equal("version,1.0.3\nAndroid,0123456789abcdef0123456789abcdef\nappres/entry/entry.prefab,fedcba9876543210fedcba9876543210\n", text);
        // Local takes digests unchanged, so a stray carriage return written by Format would show
        // up in the comparison.
        ResourceList back = ResourceList.Parse(text, ResourceListKind.Local);
        Assert.Equal("1.0.3", back.Version);
        Assert.Equal(entries.Select(e => new ResourceListEntry(e.Key, e.Value)), back.Entries);
    }
}
