using System.Security.Cryptography;
using EndToEnd.Infrastructure;
using Engine.Scenes;
using Engine.Ui;

namespace EndToEnd.Launch;

/// <summary>
/// The update launch with a fault-injecting proxy in front of the content server: dropped
/// connections, 500s, truncated and wrong bodies, stalls. Whatever the faults, the launch ends in the
/// current game and every downloaded file has the digest the server's list names.
/// </summary>
[Collection(InProcessLaunch.Name)]
public sealed class FaultLaunchTests
{
    [Theory]
    [InlineData(1, 1, new[] { Fault.Drop, Fault.ServerError })]
    [InlineData(2, 1, new[] { Fault.Truncate, Fault.WrongBody })]
    [InlineData(3, 2, new[] { Fault.Drop, Fault.ServerError, Fault.Truncate, Fault.WrongBody })]
    [InlineData(4, 1, new[] { Fault.Stall, Fault.WrongBody })]
    public Task Update_ThroughFaultyContentServer_EndsInCurrentGameWithEveryDigestRight(int seed, int failures, Fault[] kinds) =>
        RunUpdate(SparingTheList(FaultProxy.RandomFaults(seed, failures, kinds)));

    // The resource list carries no signature: a list with one byte changed names a digest no file has.
    // After a few whole bodies that disagree with it, the launcher checks the versions again.
    [Fact]
    public Task Update_ResourceListBodyCorrupted_ListRefusedAndFetchedAgain() =>
        RunUpdate((path, attempt) => path.EndsWith("/Version.txt", StringComparison.Ordinal) && attempt == 0 ? Fault.WrongBody : Fault.None);

    // A changed list is only noticed after a few downloads (see the case above); every other fault applies to it.
    private static Func<string, int, Fault> SparingTheList(Func<string, int, Fault> plan) => (path, attempt) =>
    {
        Fault fault = plan(path, attempt);
        return fault == Fault.WrongBody && path.EndsWith("/Version.txt", StringComparison.Ordinal) ? Fault.ServerError : fault;
    };

    private static async Task RunUpdate(Func<string, int, Fault> plan)
    {
        FaultProxy? proxy = null;
        LaunchWorld world = await LaunchWorld.StartAsync(
            content: AppRun.UpdateContent,
            frontContent: async upstream =>
            {
                proxy = await FaultProxy.StartAsync(new Uri(upstream.GetLeftPart(UriPartial.Authority) + "/"), plan);
                return new Uri(proxy.BaseAddress, upstream.AbsolutePath);
            },
            // A stall counts as a failure once the read has been silent this long.
            configure: s => s["net.readTimeoutSeconds"] = "1.5");
        FaultProxy faults = proxy!;
        try
        {
            await Run(world, faults);
        }
        finally
        {
            // The world first: its scene is torn down on the thread that runs the engine.
            await world.DisposeAsync();
            await faults.DisposeAsync();
        }
    }

    private static Task Run(LaunchWorld world, FaultProxy faults)
    {
        world.Native.AgreeConsent();
        world.LoadLaunch();

        // A player presses Retry whenever the network-error dialog shows; the downloads retry by themselves.
        bool started = world.Engine.StepUntilReal(() =>
        {
            SceneObject? dialog = SceneObject.Find("UINetError");
            if (dialog is { ActiveSelf: true })
            {
                dialog.FindChild("Panel/RetryButton")!.GetComponent<Button>()!.Click();
            }

            return world.Logged(AppRun.GameStarted);
        }, TimeSpan.FromSeconds(120));

        Assert.True(started, "the launch did not reach the game; faults: " + string.Join(", ", faults.Journal.Where(j => j.Fault != Fault.None))
            + "\nlast lines:\n" + string.Join('\n', world.Log.Entries.TakeLast(25).Select(e => e.Text)));
        Assert.Contains(faults.Journal, j => j.Fault != Fault.None);
        Dictionary<string, string> list = HeadlessLaunchTests.ReadList(Path.Combine(AppRun.UpdateContent, "Version.txt"));
        Assert.Equal("1.0.1", HeadlessLaunchTests.ReadList(Path.Combine(world.DataDir, "version.txt"))["version"]);
        foreach ((string path, string md5) in HeadlessLaunchTests.ReadList(Path.Combine(world.DataDir, "version.txt")).Where(e => e.Key != "version"))
        {
            Assert.Equal(list[path], md5);
            string file = Path.Combine(world.DataDir, path);
            if (File.Exists(file))
            {
                Assert.Equal(md5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))));
            }
        }

        Assert.True(File.Exists(Path.Combine(world.DataDir, "appres/text/title.txt")), "the changed title was not downloaded");
        Assert.Empty(Directory.EnumerateFiles(world.DataDir, "*.tmp*", SearchOption.AllDirectories));
        return Task.CompletedTask;
    }
}
