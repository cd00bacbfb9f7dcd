using AssetBundleFramework;
using Engine.Platform;

namespace Launcher.Tests.Versioning;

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
            DownloadConfig.downLoadPath = null!;
            Settings.Current = saved;
        }
    }
}
