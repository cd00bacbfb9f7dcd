using EndToEnd.Infrastructure;
using EndToEnd.Launch;
using Xunit.Abstractions;

namespace EndToEnd.Crash;

/// <summary>
/// The App killed outright (no quit notice) at random points of an update, again and again on the same
/// data directory; after every kill nothing on disk is torn, and the next whole run ends in the newer
/// game with every file the local list records carrying the listed digest.
/// </summary>
public sealed class UpdateCrashTests(ITestOutputHelper output)
{
    private const int Cycles = 7;
    private const int KillsPerCycle = 3;

    // Where a kill is aimed: a moment after one of these lines, the download lines counted separately.
    private static readonly string[] Marks = ["CheckVersion Begin", "DownLoadFiles Begin", "Begin download update files", "DownLoadFiles End"];

    [Fact]
    public async Task Update_KilledAtRandomPoints_NothingTornAndNextRunCompletes()
    {
        IReadOnlyList<string> changed = SampleContent.ChangedFiles(SampleContent.UpdateServer);
        var server = SampleContent.ReadList(Path.Combine(SampleContent.UpdateServer, SampleContent.ServerListName)).Files;

        // Every other request for a file fails with a 500: each download waits its retry pause, which
        // keeps the update long enough for kills to land inside it.
        await using ProxiedServer proxied = await ProxiedServer.StartAsync(
            SampleContent.UpdateServer,
            (path, attempt) => path != "/res/" + SampleContent.ServerListName && attempt % 2 == 0 ? Fault.ServerError : Fault.None,
            TimeSpan.FromSeconds(1));
        var random = new Random(20261223);
        int killsInDownload = 0;
        var where = new List<string>();

        for (int cycle = 0; cycle < Cycles; cycle++)
        {
            using var data = new DataDir();
            for (int kill = 0; kill < KillsPerCycle; kill++)
            {
                string mark = Marks[random.Next(Marks.Length)];
                int occurrence = mark == "Begin download update files" ? random.Next(changed.Count) : 0;
                int delayMs = random.Next(0, 700);
                using (AppProcess app = AppProcess.Start(data.Path, null, proxied.AppArguments))
                {
                    bool seen = WaitForOccurrence(app, mark, occurrence, TimeSpan.FromSeconds(30));
                    Thread.Sleep(delayMs);
                    bool inDownload = app.Log.Contains("DownLoadFiles Begin", StringComparison.Ordinal) && !app.Log.Contains("DownLoadFiles End", StringComparison.Ordinal);
                    app.Kill();
                    killsInDownload += inDownload ? 1 : 0;
                    where.Add($"{cycle}.{kill}: {mark}#{occurrence}+{delayMs}ms seen={seen} inDownload={inDownload}");
                }

                AssertNothingTorn(data.Path, server);
            }

            using AppProcess finish = data.Run(null, TimeSpan.FromSeconds(60), proxied.AppArguments);
            Assert.True(finish.Log.Contains(AppProcess.GameStartedLine, StringComparison.Ordinal), $"cycle {cycle}: the game did not start:\n{finish.Tail()}");
            SampleContent.AssertDataDirMatchesServer(data.Path, SampleContent.UpdateServer);
            AssertNothingTorn(data.Path, server);
        }

        output.WriteLine(string.Join('\n', where));

        // The kills must have hit the update itself, not only the time around it.
        Assert.True(killsInDownload >= Cycles, $"only {killsInDownload} kills landed during the downloads:\n{string.Join('\n', where)}");
    }

    private static bool WaitForOccurrence(AppProcess app, string mark, int occurrence, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (app.Lines.Count(l => l.Contains(mark, StringComparison.Ordinal)) > occurrence)
            {
                return true;
            }

            if (app.HasExited)
            {
                return false;
            }

            app.WaitForLine("\u0001never", TimeSpan.FromMilliseconds(20));
        }

        return false;
    }

    /// <summary>
    /// Whatever moment the kill hit: every downloaded file in the data directory is a whole file of the
    /// newer version (a write in progress lives only in its temporary sibling), and a local list, once
    /// there, records only files present with their digests.
    /// </summary>
    private static void AssertNothingTorn(string dataDir, Dictionary<string, string> server)
    {
        string appres = Path.Combine(dataDir, "appres");
        if (Directory.Exists(appres))
        {
            foreach (string file in Directory.EnumerateFiles(appres, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith('~')))
            {
                string name = Path.GetRelativePath(dataDir, file).Replace('\\', '/');
                Assert.True(server.TryGetValue(name, out string? digest), $"{name} is not in the server list");
                Assert.Equal(digest, SampleContent.Md5Of(file), ignoreCase: true);
            }
        }

        string local = Path.Combine(dataDir, SampleContent.LocalListName);
        if (File.Exists(local))
        {
            foreach ((string name, string digest) in SampleContent.ReadList(local).Files)
            {
                Assert.Equal(digest, SampleContent.Md5Of(Path.Combine(dataDir, name)), ignoreCase: true);
            }
        }
    }
}
