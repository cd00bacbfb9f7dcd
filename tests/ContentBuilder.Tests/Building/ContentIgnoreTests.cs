/*
 * Checks which files of a content folder become assets. One test reads a whole folder through
 * ContentFolder, with built-in exclusions and a .contentignore file together; the others put
 * single patterns to ContentIgnore without reading a folder.
 */
using ContentBuilder.Building;

namespace ContentBuilder.Tests.Building;

public sealed class ContentIgnoreTests : IDisposable
{
    private readonly ContentFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Read_SampleLikeFolder_LeavesOutBuildScriptsToolsHiddenAndIgnoredFiles()
    {
        _fixture.Write("SampleContent.targets", "<Project />");
        _fixture.Write("Directory.Build.props", "<Project />");
        _fixture.Write("Game.csproj", "<Project />");
        _fixture.Write("tools/make_atlas_png.py", "print()");
        _fixture.Write("AppRes/.DS_Store", "x");
        _fixture.Write(".git/config", "x");
        _fixture.Write("Packed/Android/AppRes/Text/notice.txt", "packed copy");
        _fixture.Write("AppRes/Text/draft.psd", "x");
        _fixture.Write("AppRes/Text/Deep/also.psd", "x");
        _fixture.Write("AppRes/Text/keep.tools", "kept: only a folder named tools is left out");
        _fixture.Write(".contentignore", "# sources of the artists\n*.psd\n\n/Packed/\n");

        // The trailing separator must not end up in, or cut into, the relative asset paths.
        ContentFolder folder = ContentFolder.Read(_fixture.Content + Path.DirectorySeparatorChar);

        Assert.Equal(
            ["AppRes/Altas/coins.spriteatlas", "AppRes/Entry/entry.prefab", "AppRes/Scenes/GameEmpty.scene", "AppRes/Text/keep.tools", "AppRes/Text/notice.txt"],
            folder.Assets.Select(a => a.Path));
        // A folder left out is listed once with a trailing slash, not file by file, and hidden
        // entries such as .git are not listed at all.
        Assert.Equal(["AppRes/Text/Deep/also.psd", "AppRes/Text/draft.psd", "Directory.Build.props", "Game.csproj", "Packed/", "SampleContent.targets", "tools/"], folder.Ignored.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// "**" also matches no folder at all, "*" stops at a slash, a name without a slash matches at
    /// any depth, and a leading slash ties the pattern to the root.
    /// </summary>
    [Theory]
    [InlineData("AppRes/**/*.txt", "AppRes/Text/notice.txt", true)]
    [InlineData("AppRes/**/*.txt", "AppRes/notice.txt", true)]
    [InlineData("AppRes/*.txt", "AppRes/Text/notice.txt", false)]
    [InlineData("notice.txt", "AppRes/Text/notice.txt", true)]
    [InlineData("/notice.txt", "AppRes/Text/notice.txt", false)]
    [InlineData("Text/", "AppRes/Text/notice.txt", false)]
    [InlineData("note?.txt", "AppRes/Text/notes.txt", true)]
    public void Ignores_GlobLine_MatchesAsDocumented(string line, string path, bool ignored)
    {
        ContentIgnore ignore = ContentIgnore.FromLines([line]);

        Assert.Equal(ignored, ignore.Ignores(path, isFolder: false));
    }

    /// <summary>
    /// A trailing slash limits the pattern to folders, so the same path matches or not depending on
    /// isFolder.
    /// </summary>
    [Fact]
    public void Ignores_FolderPattern_MatchesTheFolderItself()
    {
        ContentIgnore ignore = ContentIgnore.FromLines(["Text/"]);

        Assert.True(ignore.Ignores("AppRes/Text", isFolder: true));
        Assert.False(ignore.Ignores("AppRes/Text", isFolder: false));
    }
}
