/*
 * Checks that the download path follows the data directory of a running TestHost, comparing it
 * with both AppInfo and the host's own directory.
 */
using AssetBundleFramework;
using Engine.Platform;
using Launcher.Tests;

namespace Launcher.Tests.Versioning;

[Collection(LauncherAnchors.Name)]
public sealed class DownloadConfigTests
{
    [Fact]
    public void DownLoadPath_IsTheWritableDataDirectory()
    {
        Settings saved = Settings.Current;
        try
        {
            using var host = new TestHost();
            Assert.Equal(AppInfo.PersistentDataPath, DownloadConfig.downLoadPath);
            Assert.Equal(Path.GetFullPath(host.DataDir), DownloadConfig.downLoadPath);
        }
        finally
        {
            // Both values are static and would leak into later tests, so they are reset even when
            // an assertion fails.
            DownloadConfig.downLoadPath = null!;
            Settings.Current = saved;
        }
    }
}
