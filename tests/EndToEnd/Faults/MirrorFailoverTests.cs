using EndToEnd.Deployment;
using EndToEnd.Infrastructure;
using EndToEnd.Launch;
using Engine.Scenes;

namespace EndToEnd.Faults;

/// <summary>
/// The update launch with the resource address the game server answers behind a fault proxy and a
/// real nginx serving the same content as the mirror of "content.mirrors". Whatever the first
/// address does wrong (no connection, 500s, silence past the read timeout, bodies that disagree with
/// the list), the requests move to the mirror: the launch reaches the newer game without the
/// network-error dialog, and one line names the address given up on.
/// </summary>
[Collection(InProcessLaunch.Name)]
public sealed class MirrorFailoverTests
{
    // The game server answers the served version's kept folder; the mirror is asked for the same folder.
    private static readonly string s_versionFolder = "versions/" + ServedVersion() + "/";

    // "all": every request of the first address gets the fault, the list and its signature included;
    // "files": only the files' (a wrong body is a digest disagreement, which a list cannot show).
    [Theory]
    [InlineData(Fault.Drop, "all")]
    [InlineData(Fault.ServerError, "all")]
    [InlineData(Fault.Stall, "all")]
    [InlineData(Fault.WrongBody, "files")]
    public async Task DeadFirstAddress_RequestsMoveToTheMirror_AndTheUpdateCompletes(Fault fault, string scope)
    {
        using Nginx mirror = await Nginx.StartAsync(SampleContent.UpdateServer);
        FaultProxy? proxy = null;
        LaunchWorld world = await LaunchWorld.StartAsync(
            content: SampleContent.UpdateServer,
            frontContent: async upstream =>
            {
                proxy = await FaultProxy.StartAsync(
                    new Uri(upstream.GetLeftPart(UriPartial.Authority) + "/"),
                    (path, _) => scope == "all" || !path.StartsWith("/res/" + s_versionFolder + SampleContent.ServerListName, StringComparison.Ordinal) ? fault : Fault.None);
                proxy.StallTime = TimeSpan.FromSeconds(20);
                return new Uri(proxy.BaseAddress, upstream.AbsolutePath);
            },
            configure: s =>
            {
                s["content.mirrors"] = mirror.ContentAddress.ToString();
                // A stalled answer is given up once the read has been silent this long.
                s["net.readTimeoutSeconds"] = "1";
            });
        try
        {
            world.Native.AgreeConsent();
            world.LoadLaunch();
            bool dialog = false;
            bool started = world.Engine.StepUntilReal(() =>
            {
                dialog |= SceneObject.Find("UINetError") is { ActiveSelf: true };
                return dialog || world.Logged(AppProcess.GameStartedLine);
            }, TimeSpan.FromSeconds(120));

            string lines = string.Join('\n', world.Log.Entries.TakeLast(25).Select(e => e.Text));
            Assert.True(started && !dialog, (dialog ? "the network-error dialog came up" : "the launch did not reach the game") + "\n" + lines);
            Assert.True(world.Logged($"The mirror {proxy!.BaseAddress}res/{s_versionFolder} is given up on for "), lines);
            SampleContent.AssertDataDirMatchesServer(world.DataDir, SampleContent.UpdateServer);
        }
        finally
        {
            await world.DisposeAsync();
            await proxy!.DisposeAsync();
        }

        // The mirror served every changed file, and the list too when the first address had none.
        foreach (string name in SampleContent.ChangedFiles(SampleContent.UpdateServer))
        {
            Assert.Contains("/content/" + s_versionFolder + name, mirror.AccessLog, StringComparison.Ordinal);
        }

        Assert.Equal(scope == "all", mirror.AccessLog.Contains("/content/" + s_versionFolder + SampleContent.ServerListName, StringComparison.Ordinal));
        Assert.Contains(proxy.Journal, j => j.Fault == fault);
    }

    private static string ServedVersion() =>
        File.ReadAllLines(Path.Combine(SampleContent.UpdateServer, SampleContent.ServerListName))[0].Split(',')[1];
}
