using ContentBuilder.Building;
using ContentBuilder.Publishing;

namespace ContentBuilder.Tests.Publishing;

public sealed class ContentPublisherTests : IDisposable
{
    private readonly ContentFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Publish_NewVersion_CopiesOnlyChangedFilesAndBumpsTheVersion()
    {
        string deployed = _fixture.Out("www");
        _fixture.Build(_fixture.Out("v1"), version: "1.0.2");
        PublishResult first = ContentPublisher.Publish(_fixture.Out("v1"), deployed, version: null);
        _fixture.Write("AppRes/Text/notice.txt", "Changed text\n");
        _fixture.Build(_fixture.Out("v2"), version: "1.0.2");

        PublishResult second = ContentPublisher.Publish(_fixture.Out("v2"), deployed, version: null);

        Assert.Equal(("1.0.2", 5), (first.Version, first.CopiedFiles));
        Assert.Equal("1.0.3", second.Version);
        Assert.Equal("1.0.2", second.PreviousVersion);
        Assert.Equal(1, second.CopiedFiles);
        ResourceListFile list = ResourceListFile.Read(Path.Combine(deployed, "Version.txt"));
        Assert.Equal("1.0.3", list.Version);
        foreach ((string path, string md5) in list.Entries)
        {
            Assert.Equal(md5, ResourceListFile.Md5OfFile(Path.Combine(deployed, path)));
            Assert.Equal(new FileInfo(Path.Combine(deployed, path)).Length, list.Sizes[path]);
        }

        Assert.Empty(Directory.GetFiles(deployed, ".*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("1.0.2")]
    [InlineData("1.0.1")]
    [InlineData("1.0")]
    public void Publish_VersionNotHigherThanDeployed_RefusedAndNothingChanged(string version)
    {
        string deployed = _fixture.Out("www");
        _fixture.Build(_fixture.Out("v1"), version: "1.0.2");
        ContentPublisher.Publish(_fixture.Out("v1"), deployed, version: null);
        string before = File.ReadAllText(Path.Combine(deployed, "Version.txt"));

        ContentError error = Assert.Throws<ContentError>(() => ContentPublisher.Publish(_fixture.Out("v1"), deployed, version));

        Assert.Contains("not higher than the deployed 1.0.2", error.Message);
        Assert.Equal(before, File.ReadAllText(Path.Combine(deployed, "Version.txt")));
    }

    [Fact]
    public void Publish_BuildFileCorrupted_RefusedBeforeCopying()
    {
        string deployed = _fixture.Out("www");
        _fixture.Build(_fixture.Out("v1"));
        File.AppendAllText(Path.Combine(_fixture.Out("v1"), "server", "appres", "text", "notice.txt"), "x");

        ContentError error = Assert.Throws<ContentError>(() => ContentPublisher.Publish(_fixture.Out("v1"), deployed, version: null));

        Assert.Contains("appres/text/notice.txt", error.Message);
        Assert.False(Directory.Exists(deployed));
    }

    [Fact]
    public void Compare_TwoVersions_ListsChangedFilesWithSizes()
    {
        _fixture.Build(_fixture.Out("v1"), version: "1.0.2");
        _fixture.Write("AppRes/Text/notice.txt", "A longer notice for the new season\n");
        _fixture.Write("AppRes/Text/extra.txt", "new");
        File.Delete(Path.Combine(_fixture.Content, "AppRes", "Scenes", "GameEmpty.scene"));
        _fixture.Build(_fixture.Out("v2"), version: "1.0.3");

        DiffResult diff = ContentDiff.Compare(_fixture.Out("v1"), _fixture.Out("v2"));

        string server = Path.Combine(_fixture.Out("v2"), "server");
        long Size(string path) => new FileInfo(Path.Combine(server, path)).Length;
        Assert.Equal(
            [
                new DiffEntry("Android", "changed", Size("Android")),
                new DiffEntry("appres/text/extra.txt", "added", Size("appres/text/extra.txt")),
                new DiffEntry("appres/text/notice.txt", "changed", Size("appres/text/notice.txt")),
                new DiffEntry("appres/scenes/gameempty.scene", "removed", 0),
            ],
            diff.Entries);
        Assert.Equal(3, diff.DownloadCount);
        Assert.Equal(Size("Android") + Size("appres/text/extra.txt") + Size("appres/text/notice.txt"), diff.DownloadBytes);
        Assert.Equal(("1.0.2", "1.0.3"), (diff.OldVersion, diff.NewVersion));
    }

    // The builder reads served lists with the clients' rules: a list they would refuse is refused here too.
    [Theory]
    [InlineData("version,1.0.2\nAndroid,0123\nAndroid,4567\n", "repeats the name \"Android\"")]
    [InlineData("version,1.0.2\nAndroid\n", "fewer than two fields")]
    [InlineData("Android,0123\n", "no version line")]
    public void PublishAndCompare_DeployedListClientsWouldRefuse_RefusedAndNothingChanged(string list, string reason)
    {
        string deployed = _fixture.Out("www");
        _fixture.Build(_fixture.Out("v1"), version: "1.0.2");
        Directory.CreateDirectory(deployed);
        File.WriteAllText(Path.Combine(deployed, "Version.txt"), list);

        ContentError publish = Assert.Throws<ContentError>(() => ContentPublisher.Publish(_fixture.Out("v1"), deployed, version: null));
        ContentError compare = Assert.Throws<ContentError>(() => ContentDiff.Compare(deployed, _fixture.Out("v1")));

        Assert.Contains(reason, publish.Message, StringComparison.Ordinal);
        Assert.Contains(reason, compare.Message, StringComparison.Ordinal);
        Assert.Equal(["Version.txt"], Directory.GetFileSystemEntries(deployed).Select(Path.GetFileName));
        Assert.Equal(list, File.ReadAllText(Path.Combine(deployed, "Version.txt")));
    }

    [Fact]
    public void Publish_DeployedVersionWithAPlusSign_ReadAsTheClientsReadIt()
    {
        string deployed = _fixture.Out("www");
        _fixture.Build(_fixture.Out("v1"), version: "1.0.2");
        ContentPublisher.Publish(_fixture.Out("v1"), deployed, version: "1.0.+5");

        PublishResult next = ContentPublisher.Publish(_fixture.Out("v1"), deployed, version: null);

        Assert.Equal(("1.0.6", "1.0.+5"), (next.Version, next.PreviousVersion));
    }
}
