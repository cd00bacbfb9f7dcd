/*
 * Checks that a build which cannot succeed throws a ContentException and leaves the disk as it
 * was. Break puts one named fault into the fixture's content folder; the test then builds and
 * looks at both the message and the folders. Further tests cover an earlier build in the output
 * folder, an output folder that is not a build, and malformed versions.
 */
using ContentBuilder.Building;

namespace ContentBuilder.Tests.Building;

public sealed class ContentFolderErrorTests : IDisposable
{
    private readonly ContentFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The first value must be the name of a case in Break, which throws for a name it does not
    /// know; the second is the part of the message that identifies the fault.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "missing dependency", "depends on 'AppRes/Text/gone.txt', which is missing" },
        { "cycle", "cycle: AppRes/Entry/entry.prefab -> AppRes/Text/notice.txt -> AppRes/Entry/entry.prefab" },
        { "names differing in case", "differ only in letter case" },
        { "link outside the folder", "outside the content folder" },
        { "dependency path leaving the folder", "'../secret.txt' (a dependency of 'AppRes/Entry/entry.prefab') is outside the content folder" },
        { "atlas image missing", "uses the image 'AppRes/Altas/coins.png', which is missing" },
        { "sprite outside its image", "'AppRes/Altas/coins.spriteatlas' cannot be bundled" },
        { "template not JSON", "'AppRes/Entry/entry.prefab' is not valid JSON" },
        { "dependency case differs", "depends on 'AppRes/text/notice.txt', which is missing" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Run_BadFolder_FailsClearlyAndWritesNothing(string fault, string message)
    {
        Break(fault);
        string output = _fixture.Out("out");

        ContentException error = Assert.Throws<ContentException>(() => _fixture.Build(output));

        Assert.Contains(message, error.Message);
        Assert.False(Directory.Exists(output));
        // Nothing but the content folder may remain beside the output path, so a temporary folder
        // left behind also fails the test. secret.txt is let through because two of the faults
        // create it.
        Assert.Equal(["content"], Directory.GetFileSystemEntries(_fixture.Root).Select(Path.GetFileName).Where(n => n != "secret.txt"));
    }

    [Fact]
    public void Run_BadFolderOverEarlierBuild_EarlierBuildKept()
    {
        string output = _fixture.Out("out");
        _fixture.Build(output);
        string list = File.ReadAllText(Path.Combine(output, "server", "Version.txt"));
        Break("sprite outside its image");

        // The other version number makes sure that a list written by the failed build would differ
        // from the saved one.
        Assert.Throws<ContentException>(() => _fixture.Build(output, version: "1.0.9"));

        Assert.Equal(list, File.ReadAllText(Path.Combine(output, "server", "Version.txt")));
        // Five bundles remain once the list and its signature are taken off: 7 - 2 = 5.
        Assert.Equal(5, Directory.GetFiles(Path.Combine(output, "server"), "*", SearchOption.AllDirectories).Length - 2);
    }

    [Fact]
    public void Run_OutputIsAnUnrelatedFolder_Refused()
    {
        string output = _fixture.Out("elsewhere");
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "keep.txt"), "mine");

        ContentException error = Assert.Throws<ContentException>(() => _fixture.Build(output));

        Assert.Contains("holds no earlier build", error.Message);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(output, "keep.txt")));
    }

    /// <summary>
    /// One part, five parts, a letter and a negative part: each is refused with no output folder
    /// made.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.0.0.0.1")]
    [InlineData("1.x")]
    [InlineData("1.-2")]
    public void Run_BadVersion_Refused(string version)
    {
        Assert.Throws<ContentException>(() => _fixture.Build(_fixture.Out("out"), version));
        Assert.False(Directory.Exists(_fixture.Out("out")));
    }

    private void Break(string fault)
    {
        switch (fault)
        {
            case "missing dependency":
                _fixture.Write("content.json", """{"dependencies":{"AppRes/Entry/entry.prefab":["AppRes/Text/gone.txt"]}}""");
                break;
            case "cycle":
                _fixture.Write("content.json", """{"dependencies":{"AppRes/Entry/entry.prefab":["AppRes/Text/notice.txt"],"AppRes/Text/notice.txt":["AppRes/Entry/entry.prefab"]}}""");
                break;
            case "names differing in case":
                _fixture.Write("AppRes/Text/Notice.txt", "another");
                break;
            case "link outside the folder":
                File.WriteAllText(Path.Combine(_fixture.Root, "secret.txt"), "outside");
                // The link has a path inside the folder and only its target lies outside, so the
                // builder has to look at where it leads.
                File.CreateSymbolicLink(Path.Combine(_fixture.Content, "AppRes", "Text", "linked.txt"), Path.Combine(_fixture.Root, "secret.txt"));
                break;
            case "dependency path leaving the folder":
                // The file exists, so the build cannot refuse the path merely as a missing
                // dependency.
                File.WriteAllText(Path.Combine(_fixture.Root, "secret.txt"), "outside");
                _fixture.Write("content.json", """{"dependencies":{"AppRes/Entry/entry.prefab":["../secret.txt"]}}""");
                break;
            case "atlas image missing":
                File.Delete(Path.Combine(_fixture.Content, "AppRes", "Altas", "coins.png"));
                break;
            case "sprite outside its image":
                // The sprite spans x 40 to 72, beyond the right edge of the 64 pixel wide image.
                _fixture.Write("AppRes/Altas/coins.spriteatlas", """{"image":"coins.png","sprites":[{"name":"big","x":40,"y":0,"width":32,"height":32}]}""");
                break;
            case "template not JSON":
                _fixture.Write("AppRes/Entry/entry.prefab", "{ not json");
                break;
            case "dependency case differs":
                // The file is in AppRes/Text; a dependency has to match its letter case exactly,
                // even where the file system would not care.
                _fixture.Write("content.json", """{"dependencies":{"AppRes/Entry/entry.prefab":["AppRes/text/notice.txt"]}}""");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault));
        }
    }
}
