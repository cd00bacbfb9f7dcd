using AssetBundleFramework;

namespace Launcher.Tests.Versioning;

// The version rules themselves are the resource list format's (tests/Formats.Tests); here: the
// check's own comparison follows them, "+" and white space included, and refuses what they refuse.
public class VersionCompareTests
{
    [Theory]
    [InlineData("1.0.3", "1.0.2", 1)]
    [InlineData("1.0", "1.0.0", -1)]
    [InlineData("2.0.1\r", "2.0.1", 0)]
    [InlineData(" 1 . +2 .3\t", "1.2.3", 0)]
    public void CompareStringVersions_ValidTexts_OrdersAsVersions(string version1, string version2, int expected) =>
        Assert.Equal(expected, VersionMgr.CompareStringVersions(version1, version2));

    [Theory]
    [InlineData("1.-2")]
    [InlineData(null)]
    public void CompareStringVersions_TextThatIsNoVersion_Throws(string? version) =>
        Assert.Throws<FormatException>(() => VersionMgr.CompareStringVersions(version, "1.0"));
}
