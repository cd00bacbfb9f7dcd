/*
 * Checks that ResItem.Target is worked out on each read from the item's name and the static
 * download directory, and that bad names throw. The constructor points that directory at a temp
 * folder, and Dispose resets it.
 */
using AssetBundleFramework;
using Launcher.Tests;
using TestSupport;

namespace Launcher.Tests.Versioning;

[Collection(LauncherAnchors.Name)]
public sealed class ResItemTargetTests : IDisposable
{
    private readonly TempDirectory _root = new("restarget-");

    public ResItemTargetTests() => DownloadConfig.downLoadPath = _root.Path;

    public void Dispose()
    {
        // Static, so it would outlive this test and name a deleted folder.
        DownloadConfig.downLoadPath = null!;
        _root.Dispose();
    }

    [Fact]
    public void Target_FollowsTheNameAndTheDownloadDirectory()
    {
        var item = new ResItem { res_path = "appres/a.ab" };
        Assert.Equal(Path.Combine(_root.Path, "appres", "a.ab"), item.Target);

        item.res_path = "b.ab";
        Assert.Equal(Path.Combine(_root.Path, "b.ab"), item.Target);

        using var other = new TempDirectory("restarget-");
        // The trailing slash must not show up doubled in Target.
        DownloadConfig.downLoadPath = other.Path + "/";
        Assert.Equal(Path.Combine(other.Path, "b.ab"), item.Target);
    }

    /// <summary>
    /// "a/../../x.ab" enters one folder and climbs two, ending one above the root.
    /// </summary>
    [Theory]
    [InlineData("../x.ab")]
    [InlineData("a/../../x.ab")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\x")]
    [InlineData("")]
    [InlineData(null)]
    public void Target_NameThatIsNoContentPath_IsRefusedBeforeAnyPathIsMade(string? name)
    {
        // Assigning a bad name must not throw; only reading Target does.
        var item = new ResItem { res_path = name };
        ArgumentException e = Assert.Throws<ArgumentException>(() => item.Target);
        Assert.Contains("is refused", e.Message, StringComparison.Ordinal);
    }
}
