using AssetBundleFramework;

namespace Launcher.Tests.Versioning;

public class VersionCompareTests
{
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
    public void CompareStringVersions_ValidTexts_OrdersAsVersions(string version1, string version2, int expected) =>
        Assert.Equal(expected, VersionMgr.CompareStringVersions(version1, version2));

    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.-2")]
    [InlineData("1.+-2")]
    [InlineData("1..2")]
    [InlineData("1.2a")]
    [InlineData("1.2147483648")]
    [InlineData("")]
    [InlineData("1. 2 3")]
    [InlineData(null)]
    public void CompareStringVersions_TextThatIsNoVersion_Throws(string? version) =>
        Assert.Throws<FormatException>(() => VersionMgr.CompareStringVersions(version, "1.0"));
}
