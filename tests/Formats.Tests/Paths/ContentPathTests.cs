/*
 * Pins the rules by which ContentPath accepts a relative name, joins it to a root and judges
 * whether a path lies below that root. The name tests feed one table through Refusal, IsValid,
 * TryCreate and Create, which must agree on each row, and a second table fixes the reason text.
 * The Resolve tests start from accepted names, while the IsInside tests take raw root and path
 * pairs, so containment is checked without help from the name rules.
 */
using Formats.Paths;

namespace Formats.Tests.Paths;

public class ContentPathTests
{
    // Hostile names gathered from every place that confines a name today: list entries, bundle
    // names and their dependencies, content folder entries, scene names and patch names.
    [Theory]
    [InlineData("Android", true)]
    [InlineData("a/b/c.ab", true)]
    [InlineData("..hidden/x", true)]
    [InlineData("a..b", true)]
    [InlineData("...", true)]
    [InlineData("a.ab.tmp~", true)]
    [InlineData("prefs.json", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a/..", false)]
    [InlineData("a/./b", false)]
    [InlineData("./a", false)]
    [InlineData("a//b", false)]
    [InlineData("a/", false)]
    [InlineData("/", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("//server/share/x", false)]
    [InlineData("a\\..\\x", false)]
    [InlineData("\\x", false)]
    [InlineData("C:x", false)]
    [InlineData("C:/x", false)]
    [InlineData("a.ab:stream", false)]
    [InlineData("a\0b", false)]
    [InlineData("a/b\0/../../x", false)]
    public void Refusal_HostileNames_OnlyPlainRelativeNamesPass(string? name, bool allowed)
    {
        Assert.Equal(allowed, ContentPath.Refusal(name) is null);
        Assert.Equal(allowed, ContentPath.IsValid(name));
        Assert.Equal(allowed, ContentPath.TryCreate(name, out ContentPath path, out string? refusal));
        // A refused name must get the same reason from TryCreate and from Refusal, so callers can
        // use either one; for an allowed name Refusal must return null.
        Assert.Equal(allowed ? null : refusal, ContentPath.Refusal(name));
        if (allowed)
        {
            Assert.Equal(name, path.Value);
        }
        else
        {
            Assert.NotNull(refusal);
            Assert.Throws<ArgumentException>(() => ContentPath.Create(name));
        }
    }

    /// <summary>
    /// The row "/a" also has an empty first segment when split at the slash, so it pins that the
    /// absolute path rule is reported ahead of the segment rule.
    /// </summary>
    [Theory]
    [InlineData("", "the name is empty")]
    [InlineData("a\\b", "the name contains a backslash")]
    [InlineData("C:b", "the name contains a drive or stream separator")]
    [InlineData("a\0b", "the name contains a NUL character")]
    [InlineData("/a", "the name is an absolute path")]
    [InlineData("a/../b", "the name has an empty, \".\" or \"..\" segment")]
    public void Refusal_EachRule_SaysWhichRuleRefused(string name, string reason) =>
        Assert.Equal(reason, ContentPath.Refusal(name));

    /// <summary>
    /// The expected value goes through GetFullPath as well, so it depends on the same current
    /// directory. In the third row the root "data/./x/.." collapses to "data", while "..a" is an
    /// ordinary segment that must survive.
    /// </summary>
    [Theory]
    [InlineData("data", "a.ab", "data/a.ab")]
    [InlineData("data/", "sub/a.ab", "data/sub/a.ab")]
    [InlineData("data/./x/..", "..a/b", "data/..a/b")]
    public void Resolve_ValidName_LandsBelowTheResolvedRoot(string root, string name, string expected) =>
        Assert.Equal(Path.GetFullPath(expected), ContentPath.Create(name).Resolve(root));

    /// <summary>
    /// The root already ends in a slash, so adding another separator would give "//a/b".
    /// </summary>
    [Fact]
    public void Resolve_FromFileSystemRoot_StaysBelowIt() =>
        Assert.Equal("/a/b", ContentPath.Create("a/b").Resolve("/"));

    /// <summary>
    /// A default value never went through Create and holds no checked name, so Resolve must throw
    /// and not return a path.
    /// </summary>
    [Fact]
    public void Resolve_DefaultPath_Throws() =>
        Assert.Throws<InvalidOperationException>(() => default(ContentPath).Resolve("data"));

    // The second wall, behind the name rules: what a resolved path must be to be used at all.
    [Theory]
    [InlineData("data", "data/a.ab", true)]
    [InlineData("data/", "data/sub/./a.ab", true)]
    [InlineData("/", "/a", true)]
    [InlineData("data", "data", false)]
    [InlineData("data", "data/", false)]
    [InlineData("data", "data/.", false)]
    [InlineData("data", "data/../a.ab", false)]
    [InlineData("data", "data2/a.ab", false)]
    [InlineData("data", "elsewhere/data/a.ab", false)]
    [InlineData("data", "/etc/passwd", false)]
    [InlineData("/", "/", false)]
    public void IsInside_ResolvedPaths_OnlyStrictlyBelowTheRoot(string root, string path, bool inside) =>
        Assert.Equal(inside, ContentPath.IsInside(root, path));
}
