using AssetBundleFramework;

namespace Launcher.Tests.Versioning;

public class TransferTextTests
{
    [Theory]
    [InlineData(3_100_000L, 12_400_000L, 1_200_000d, "3.1 MB of 12.4 MB, 1.2 MB/s, 8 s left")]
    [InlineData(3_100_000L, 12_400_000L, 0d, "3.1 MB of 12.4 MB, 0 B/s")]
    [InlineData(3_100_000L, null, 1_200_000d, "3.1 MB, 1.2 MB/s")]
    // Finished: the sampled speed of a transfer that ended only decays, so none is shown.
    [InlineData(4_300L, 4_300L, 3d, "4.3 kB of 4.3 kB")]
    [InlineData(12_400_000L, 12_400_000L, 1_200_000d, "12.4 MB of 12.4 MB")]
    public void During_DescribesBytesSpeedAndTimeLeft(long done, long? total, double speed, string expected) =>
        Assert.Equal(expected, TransferText.During(done, total, speed));
}
