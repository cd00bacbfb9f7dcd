using System.Text.Json;
using EndToEnd.Launch;
using Engine.Storage;

namespace EndToEnd.Crash;

/// <summary>
/// The App killed outright (no quit notice) at chosen points of an update, one kill after another on
/// the same data directory, then let run to the game: after every kill nothing on disk is torn, the
/// finishing run ends in the newer game with every recorded file right, and a start after it finds
/// nothing to download. Each kill is aimed at a point of the work, never at a delay: the proxy in
/// front of the content server holds a request before its answer, after half its body or after its
/// whole body and says so, or a log line of the App is awaited; only then does the kill come.
/// </summary>
public sealed class UpdateCrashTests
{
    private static readonly TimeSpan s_pointTimeout = TimeSpan.FromSeconds(90);

    // A kill point per word: "list" (the server list is asked for), "asked:N" (file N of the update
    // is asked for, no byte answered), "half:N" (half of its body received), "whole:N" (its whole body
    // received, so the kill meets its check and write), "retry:N" (its first answer was a 500 and the
    // retry is asked for), "step" (the download step has ended), "game" (the game runs). Each point
    // must still lie ahead whatever the kill before it left: after "whole:N" that file may or may not
    // have been written, so nothing after it waits for file N or for a download step.
    [Theory]
    [InlineData("list")]
    [InlineData("asked:0 asked:1 asked:2")]
    [InlineData("half:0 half:1 half:2")]
    [InlineData("whole:0 whole:1 whole:2")]
    [InlineData("retry:0 retry:2")]
    [InlineData("half:1 list whole:2")]
    [InlineData("step")]
    [InlineData("game")]
    public async Task Update_KilledAtPointsOfTheWork_NothingTornAndTheNextRunCompletes(string kills)
    {
        IReadOnlyList<string> changed = SampleContent.ChangedFiles(SampleContent.UpdateServer);
        Dictionary<string, string> server = SampleContent.ReadList(Path.Combine(SampleContent.UpdateServer, SampleContent.ServerListName)).Files;
        await using ProxiedServer proxied = await ProxiedServer.StartAsync(SampleContent.UpdateServer, (_, _) => Fault.None, TimeSpan.FromSeconds(1));
        using var data = new DataDir();

        foreach (string kill in kills.Split(' '))
        {
            using (AppProcess app = AppProcess.Start(data.Path, null, proxied.AppArguments, quitInGame: false))
            {
                await KillAt(app, kill, proxied.Proxy, changed);
            }

            AssertNothingTorn(data.Path, server);
        }

        using AppProcess finish = data.Run(null, TimeSpan.FromSeconds(90), proxied.AppArguments);
        Assert.True(finish.Log.Contains(AppProcess.GameStartedLine, StringComparison.Ordinal), $"after {kills}: the game did not start:\n{finish.Tail()}");
        SampleContent.AssertDataDirMatchesServer(data.Path, SampleContent.UpdateServer);
        AssertNothingTorn(data.Path, server);

        using AppProcess again = data.Run(null, TimeSpan.FromSeconds(90), proxied.AppArguments);
        Assert.True(again.Log.Contains(AppProcess.GameStartedLine, StringComparison.Ordinal), $"after {kills}: the second start did not reach the game:\n{again.Tail()}");
        Assert.DoesNotContain("Begin download update files", again.Log);
    }

    /// <summary>Arms the point, waits until the App has reached it, then kills the App (its whole process tree).</summary>
    private static async Task KillAt(AppProcess app, string kill, FaultProxy proxy, IReadOnlyList<string> changed)
    {
        string[] parts = kill.Split(':');
        string resources = SampleContent.UpdateResourcePath;
        string FilePath() => resources + changed[int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)];
        Task point;
        switch (parts[0])
        {
            case "list":
                point = proxy.HoldNext(resources + SampleContent.ServerListName, -1);
                break;
            case "asked":
                point = proxy.HoldNext(FilePath(), -1);
                break;
            case "half":
                point = proxy.HoldNext(FilePath(), (int)new FileInfo(Path.Combine(SampleContent.UpdateServer, FilePath()[resources.Length..])).Length / 2);
                break;
            case "whole":
                point = proxy.HoldNext(FilePath(), int.MaxValue);
                break;
            case "retry":
                proxy.FailNext(FilePath(), Fault.ServerError);
                point = proxy.HoldNext(FilePath(), -1);
                break;
            case "step":
                point = app.WaitForLineAsync("ReportData:GameProgress DownLoadFiles End");
                break;
            case "game":
                point = app.WaitForLineAsync(AppProcess.GameStartedLine);
                break;
            default:
                throw new ArgumentException($"Unknown kill point '{kill}'.", nameof(kill));
        }

        bool reached = await app.WaitForAsync(point, s_pointTimeout);
        app.Kill();
        proxy.ReleaseHolds();
        Assert.True(reached, $"the App did not reach '{kill}' (it ended or stalled first):\n{app.Tail()}");
    }

    /// <summary>
    /// Whatever moment the kill hit: the store reads whole, every downloaded file in the data directory
    /// is a whole file of the newer version (a write in progress lives only in its temporary sibling),
    /// and a local list, once there, records only files present with their digests.
    /// </summary>
    private static void AssertNothingTorn(string dataDir, Dictionary<string, string> server)
    {
        string store = Path.Combine(dataDir, KeyValueStore.DefaultFileName);
        if (File.Exists(store))
        {
            using JsonDocument _ = JsonDocument.Parse(File.ReadAllText(store));
        }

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
