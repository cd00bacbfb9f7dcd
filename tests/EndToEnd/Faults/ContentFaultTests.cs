using System.Globalization;
using EndToEnd.Infrastructure;
using EndToEnd.Launch;
using Engine.Scenes;
using Engine.Ui;

namespace EndToEnd.Faults;

/// <summary>
/// The update launch with a fault-injecting proxy in front of the content server: dropped
/// connections, 500s, cut and altered bodies, stalls past the read timeout. Whatever the faults,
/// the launch ends in the newer game and every written file carries the digest the server's list
/// names. A player presses the network-error dialog's button whenever it shows; the downloads
/// retry by themselves.
/// </summary>
[Collection(InProcessLaunch.Name)]
public sealed class ContentFaultTests
{
    private static readonly string s_resources = SampleContent.UpdateResourcePath;
    private static readonly string s_serverListPath = s_resources + SampleContent.ServerListName;

    // One row per plan: "each:KIND:N" (every changed file fails its first N requests with KIND, the
    // list is spared), "random:SEED:N:KINDS" (every path, the list included, fails its first N
    // requests with faults drawn from KINDS; an altered list turns into a 500, see the last row),
    // "list" (the list's first body has one byte changed: it names digests no file has, so after a
    // few whole bodies that disagree with it the dialog offers a new check, which fetches it again).
    [Theory]
    [InlineData("each:Drop:2")]
    [InlineData("each:ServerError:2")]
    [InlineData("each:Truncate:2")]
    [InlineData("each:WrongBody:2")]
    [InlineData("each:Stall:1")]
    [InlineData("random:1:1:Drop,ServerError")]
    [InlineData("random:2:1:Truncate,WrongBody")]
    [InlineData("random:3:2:Drop,ServerError,Truncate,WrongBody")]
    [InlineData("random:4:1:Stall,WrongBody")]
    [InlineData("random:11:3:Drop,ServerError,Truncate,WrongBody,Stall")]
    [InlineData("list")]
    public async Task Update_ThroughFaultyContentServer_EndsInNewGameWithEveryDigestRight(string plan)
    {
        string[] parts = plan.Split(':');
        int Number(int index) => int.Parse(parts[index], CultureInfo.InvariantCulture);
        Func<string, int, Fault> faults = parts[0] switch
        {
            "each" => (path, attempt) => path != s_serverListPath && attempt < Number(2) ? Enum.Parse<Fault>(parts[1]) : Fault.None,
            "random" => SparingTheList(FaultProxy.RandomFaults(Number(1), Number(2), [.. parts[3].Split(',').Select(Enum.Parse<Fault>)])),
            // A digest, not any byte: a changed size or name is not a disagreement a body can show.
            "list" => (path, attempt) => path == s_serverListPath && attempt == 0 ? Fault.WrongDigest : Fault.None,
            _ => throw new ArgumentException($"Unknown plan '{plan}'.", nameof(plan)),
        };

        FaultProxy? proxy = null;
        LaunchWorld world = await LaunchWorld.StartAsync(
            content: SampleContent.UpdateServer,
            frontContent: async upstream =>
            {
                proxy = await FaultProxy.StartAsync(new Uri(upstream.GetLeftPart(UriPartial.Authority) + "/"), faults);
                return new Uri(proxy.BaseAddress, upstream.AbsolutePath);
            },
            // A stalled answer is given up once the read has been silent this long.
            configure: s => s["net.readTimeoutSeconds"] = "1");
        try
        {
            PlayUntilTheGame(world, proxy!);
        }
        finally
        {
            // The world first: its scene is torn down on the thread that runs the engine.
            await world.DisposeAsync();
            await proxy!.DisposeAsync();
        }

        var journal = proxy.Journal.ToList();
        Assert.Contains(journal, j => j.Fault != Fault.None);
        if (parts[0] == "each")
        {
            // The faults really happened: each changed file was broken, then fetched whole.
            foreach (string name in SampleContent.ChangedFiles(SampleContent.UpdateServer))
            {
                var seen = journal.Where(j => j.Path == s_resources + name).Select(j => j.Fault).ToList();
                Assert.True(seen.Count >= Number(2) + 1, $"{name}: {string.Join(", ", seen)}");
                Assert.All(seen.Take(Number(2)), f => Assert.Equal(Enum.Parse<Fault>(parts[1]), f));
                Assert.Equal(Fault.None, seen[^1]);
            }
        }
        else if (parts[0] == "list")
        {
            Assert.True(journal.Count(j => j.Path == s_serverListPath) >= 2, "the list was not fetched again");
        }
    }

    // An altered list would stand for the case of the last row; every other fault applies to it.
    private static Func<string, int, Fault> SparingTheList(Func<string, int, Fault> plan) => (path, attempt) =>
    {
        Fault fault = plan(path, attempt);
        return fault == Fault.WrongBody && path == s_serverListPath ? Fault.ServerError : fault;
    };

    private static void PlayUntilTheGame(LaunchWorld world, FaultProxy faults)
    {
        world.Native.AgreeConsent();
        world.LoadLaunch();

        // A guard against a hang, generous: the faults' retry pauses add up to several seconds.
        bool started = world.Engine.StepUntilReal(() =>
        {
            SceneObject? dialog = SceneObject.Find("UINetError");
            if (dialog is { ActiveSelf: true })
            {
                dialog.FindChild("Panel/RetryButton")!.GetComponent<Button>()!.Click();
            }

            return world.Logged(AppProcess.GameStartedLine);
        }, TimeSpan.FromSeconds(180));

        Assert.True(started, "the launch did not reach the game; faults: " + string.Join(", ", faults.Journal.Where(j => j.Fault != Fault.None))
            + "\nlast lines:\n" + string.Join('\n', world.Log.Entries.TakeLast(25).Select(e => e.Text)));
        SampleContent.AssertDataDirMatchesServer(world.DataDir, SampleContent.UpdateServer);
        Assert.Empty(Directory.EnumerateFiles(world.DataDir, "*" + Engine.Storage.AtomicFile.TempSuffix, SearchOption.AllDirectories));
    }
}
