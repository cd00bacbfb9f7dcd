using System.Security.Cryptography;
using System.Text.Json;
using Engine.Storage;

namespace EndToEnd.Launch;

/// <summary>
/// The App killed at random points of an update, over and over on the same data directory, then
/// allowed to finish: nothing is lost or torn, and the finished launch has every file right.
/// </summary>
public sealed class CrashLaunchTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "e2e-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Update_KilledTwentyTimesAtRandomPoints_ThenFinishesWithEveryFileRight()
    {
        string[] args = ["--consent", "agree", "--set", "server.contentDir=" + AppRun.UpdateContent];
        var random = new Random(20261223);
        int killed = 0;
        for (int run = 0; run < 20; run++)
        {
            // From the start of the process to about the end of a whole update here.
            var delay = TimeSpan.FromMilliseconds(random.Next(150, 1800));
            bool wasKilled = AppRun.HeadlessKilledAfter(_dataDir, delay, args);
            AssertNothingTorn();
            if (wasKilled)
            {
                killed++;
            }
            else if (run < 19)
            {
                // This one finished the update: start the next from nothing, so it is an update again.
                Directory.Delete(_dataDir, recursive: true);
            }
        }

        Assert.True(killed >= 10, $"only {killed} of 20 runs were killed before they ended");

        AppRun last = AppRun.Headless(_dataDir, args);
        Assert.True(last.ExitCode == 0, last.ToString());
        Assert.True(last.Has(AppRun.GameStarted), last.ToString());

        Dictionary<string, string> server = HeadlessLaunchTests.ReadList(Path.Combine(AppRun.UpdateContent, "Version.txt"));
        Dictionary<string, string> local = HeadlessLaunchTests.ReadList(Path.Combine(_dataDir, "version.txt"));
        Assert.Equal("1.0.1", local["version"]);
        foreach ((string path, string md5) in local.Where(e => e.Key != "version"))
        {
            Assert.Equal(server[path], md5);
            string file = Path.Combine(_dataDir, path);
            if (File.Exists(file))
            {
                Assert.Equal(md5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))));
            }
        }

        Assert.True(File.Exists(Path.Combine(_dataDir, "appres/text/title.txt")), "the changed title was not downloaded");

        // One more start: everything is in place, nothing to download.
        AppRun again = AppRun.Headless(_dataDir, args);
        Assert.DoesNotContain("DownLoadFiles Begin", again.Progress());
        Assert.True(again.Has(AppRun.GameStarted), again.ToString());
    }

    // After any kill: the store and the local list (when present) read whole, and every downloaded
    // file is either absent or complete with its listed digest.
    private void AssertNothingTorn()
    {
        string store = Path.Combine(_dataDir, KeyValueStore.DefaultFileName);
        if (File.Exists(store))
        {
            using JsonDocument _ = JsonDocument.Parse(File.ReadAllText(store));
        }

        Dictionary<string, string> server = HeadlessLaunchTests.ReadList(Path.Combine(AppRun.UpdateContent, "Version.txt"));
        string list = Path.Combine(_dataDir, "version.txt");
        if (File.Exists(list))
        {
            Assert.StartsWith("version,", File.ReadAllText(list), StringComparison.Ordinal);
        }

        foreach (string path in server.Keys.Where(k => k != "version"))
        {
            string file = Path.Combine(_dataDir, path);
            if (File.Exists(file))
            {
                Assert.Equal(server[path], Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))));
            }
        }
    }
}
