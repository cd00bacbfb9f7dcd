using System.Globalization;
using AssetBundleFramework;
using Engine.Net;

namespace Launcher.Tests.Versioning;

/// <summary>
/// "download.maxBytesPerSecond" in the download step: every body byte of the step passes the one cap
/// its requests share, one at a time or four in flight; without the setting, none does. (The rate
/// itself is checked on a clock moved by hand, in the engine's tests, and measured in bench/.)
/// </summary>
[Collection(LauncherAnchors.Name)]
public sealed class DownloadBandwidthTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1L << 32, 1)]
    [InlineData(1L << 32, 4)]
    public async Task DownLoadFiles_WithACap_EveryBodyBytePassesIt(long cap, int concurrency)
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.Host.Runtime.Settings[BandwidthLimit.Setting] = cap.ToString(CultureInfo.InvariantCulture);
        rig.Host.Runtime.Settings[VersionMgr.ConcurrencySetting] = concurrency.ToString(CultureInfo.InvariantCulture);
        (string, byte[])[] files = [.. Enumerable.Range(0, 6).Select(i => ($"f{i}.ab", Enumerable.Repeat((byte)i, 300_000 + i).ToArray()))];
        rig.ServeFiles("1.0.3", listSizes: true, files);
        rig.WritePackedList("1.0.2");

        CheckOutcome outcome = rig.RunCheck();
        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        Assert.Equal(cap > 0 ? files.Sum(f => (long)f.Item2.Length) : 0, outcome.Manager.BandwidthGranted);
        foreach ((string name, byte[] content) in files)
        {
            Assert.Equal(content, File.ReadAllBytes(Path.Combine(rig.DataDir, name)));
        }
    }
}
