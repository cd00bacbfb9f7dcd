using EndToEnd.Infrastructure;
using Engine.Scenes;
using Engine.Ui;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace EndToEnd.Launch;

/// <summary>
/// "launch.offline" = "ask", in-process with the launch scene: the network-error dialog of a game
/// server that cannot be reached has a third button that starts the content on this device (here
/// the package's own, nothing having been downloaded); a server that refused gets the plain dialog.
/// </summary>
[Collection(InProcessLaunch.Name)]
public sealed class OfflineDialogTests
{
    [Theory]
    [InlineData("unreachable", true)]
    [InlineData("refused", false)]
    public async Task Ask_DialogOffersToPlayOffline_OnlyWhenTheServerCannotBeReached(string server, bool offered)
    {
        await using LoopbackServer refusing = await LoopbackServer.StartAsync(app => app.Run(context =>
        {
            context.Response.StatusCode = 403;
            return Task.CompletedTask;
        }));
        LaunchWorld world = await LaunchWorld.StartAsync(configure: s =>
        {
            s[GameDefine.SettingKeys.ServerReleaseUrl] = server == "unreachable" ? "http://127.0.0.1:9" : refusing.Origin;
            s["launch.offline"] = "ask";
        });
        try
        {
            world.Native.AgreeConsent();
            world.LoadLaunch();
            SceneObject dialog = world.Engine.Runtime.SceneGraph.FindActive("LoadingScreen")!.FindChild("UINetError")!;
            Assert.True(world.Engine.StepUntilReal(() => dialog.ActiveSelf, TimeSpan.FromSeconds(30)), "the network-error dialog never opened");
            // One more frame: the dialog's state is whole once the frame that opened it ended.
            world.Engine.Step();
            SceneObject offline = dialog.FindChild("Panel/OfflineButton")!;
            Assert.Equal(offered, offline.ActiveSelf);
            if (!offered)
            {
                return;
            }

            Assert.Equal("离线游玩", offline.FindChild("Caption")!.GetComponent<Label>()!.Text);
            offline.GetComponent<Button>()!.Click();

            Assert.True(world.StepUntil(() => world.Logged(AppProcess.GameStartedLine)), string.Join('\n', world.Log.Entries.TakeLast(20).Select(e => e.Text)));
            Assert.True(world.Logged("Playing offline: the server cannot be reached; the content of version "), "no line said the start is offline");
            Assert.False(dialog.ActiveSelf);
        }
        finally
        {
            await world.DisposeAsync();
        }
    }
}
