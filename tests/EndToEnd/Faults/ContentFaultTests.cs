using EndToEnd.Launch;

namespace EndToEnd.Faults;

/// <summary>
/// Updates through a proxy that breaks the content server's answers: every changed file fails its
/// first requests (dropped connections, 500s, cut and altered bodies, stalls past the read timeout),
/// and every launch still ends in the newer game with every written file carrying the listed digest.
/// </summary>
public sealed class ContentFaultTests
{
    // The server list is left alone: its failure opens the network-error dialog, which waits for the
    // player's press; the downloads retry by themselves.
    private const string ServerListPath = "/res/" + SampleContent.ServerListName;

    [Theory]
    [InlineData(Fault.Drop, 2)]
    [InlineData(Fault.ServerError, 2)]
    [InlineData(Fault.Truncate, 2)]
    [InlineData(Fault.WrongBody, 2)]
    [InlineData(Fault.Stall, 1)]
    public async Task Update_EveryFileFailsFirst_LaunchEndsInNewGameWithRightDigests(Fault fault, int failures)
    {
        await RunUpdate((path, attempt) => path != ServerListPath && attempt < failures ? fault : Fault.None, fault, failures);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(29)]
    public async Task Update_MixedRandomFaults_LaunchEndsInNewGameWithRightDigests(int seed)
    {
        Func<string, int, Fault> random = FaultProxy.RandomFaults(seed, 3, Fault.Drop, Fault.ServerError, Fault.Truncate, Fault.WrongBody, Fault.Stall);
        await RunUpdate((path, attempt) => path == ServerListPath ? Fault.None : random(path, attempt), null, 3);
    }

    private static async Task RunUpdate(Func<string, int, Fault> plan, Fault? expected, int failures)
    {
        IReadOnlyList<string> changed = SampleContent.ChangedFiles(SampleContent.UpdateServer);
        await using ProxiedServer server = await ProxiedServer.StartAsync(SampleContent.UpdateServer, plan, TimeSpan.FromSeconds(4));
        using var data = new DataDir();

        // A stalled answer is given up after one silent second.
        using AppProcess app = data.Run(null, TimeSpan.FromSeconds(120), [.. server.AppArguments, "--set", "net.readTimeoutSeconds=1"]);

        Assert.True(app.Log.Contains(AppProcess.GameStartedLine, StringComparison.Ordinal), $"The game did not start:\n{app.Tail()}");
        Assert.Contains(data.Reports(), r => r == new Report("GameProgress", "DownLoadFiles", "End"));
        SampleContent.AssertDataDirMatchesServer(data.Path, SampleContent.UpdateServer);

        // The faults really happened: each changed file was broken, then fetched whole.
        var journal = server.Proxy.Journal.ToList();
        foreach (string name in changed)
        {
            var seen = journal.Where(j => j.Path == "/res/" + name).Select(j => j.Fault).ToList();
            Assert.True(seen.Count >= failures + 1, $"{name}: {string.Join(", ", seen)}");
            Assert.All(seen.Take(failures), f => Assert.NotEqual(Fault.None, f));
            if (expected is { } kind)
            {
                Assert.All(seen.Take(failures), f => Assert.Equal(kind, f));
            }

            Assert.Equal(Fault.None, seen[^1]);
        }
    }
}
