/*
 * Drives the launch frame by frame inside the test process through `LaunchWorld`, so a test can
 * press buttons, read labels and look at `GameEntry.instance` between steps. Consent has to be
 * given and the scene loaded before stepping shows any progress. Outcomes are read mostly from the
 * world's log, by text or by count.
 */
using EndToEnd.Infrastructure;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;
using NativeHost;

namespace EndToEnd.Launch;

/// <summary>The launch and the game in one process, for what a child process cannot show: a logout and a faulty native side.</summary>
[Collection(InProcessLaunch.Name)]
public sealed class InProcessLaunchTests
{
    [Fact]
    public async Task Logout_ReloadsLaunch_ShortcutStraightToGameWithoutResourceStages()
    {
        await using LaunchWorld world = await LaunchWorld.StartAsync();
        world.Native.AgreeConsent();
        world.LoadLaunch();
        Assert.True(world.StepUntil(() => world.Logged(AppProcess.GameStartedLine)), "the game did not start");

        // Log in through the launcher's panel and the native login dialog, then log out in the game.
        world.ScreenPart<Toggle>("WechatLogin/Agreement/Agree").IsOn = true;
        // The toggle is set before the click, and the native dialog is confirmed after it; the
        // step that follows lets the game take over, which clears `GameEntry.instance`.
        world.ScreenPart<Button>("WechatLogin/LoginButton").Click();
        world.Native.ConfirmLogin();
        world.Engine.Step();
        Assert.Null(GameEntry.instance);
        SceneObject gameUi = world.Engine.Runtime.SceneGraph.Roots.Single(r => r.Name == "GroveTally");
        // Baseline for the end of the test: an equal count there shows that the reload reported no
        // progress of its own.
        int progressReports = world.Count("ReportData:GameProgress");
        gameUi.FindChild("LogoutButton")!.GetComponent<Button>()!.Click();
        // Checked before the next step, because the reloaded launch removes the key in that step.
        Assert.True(KeyValueStore.Current.HasKey("game_in_ExitLogin"));

        // The new launch scene: 0 then 0.6 at once, the key gone, the entry object 0.2 s later.
        world.Engine.Step();
        Assert.NotNull(GameEntry.instance);
        Assert.Equal("60/100", world.ScreenPart<Label>("Progress/Counter").Text);
        Assert.False(KeyValueStore.Current.HasKey("game_in_ExitLogin"));
        // Still one start at this point, so the wait for a second one proves the entry object
        // comes later and not with the scene.
        Assert.Equal(1, world.Count(AppProcess.GameStartedLine));
        Assert.True(world.StepUntil(() => world.Count(AppProcess.GameStartedLine) == 2), "the entry object was not created again");
        Assert.Equal(progressReports, world.Count("ReportData:GameProgress"));
        Assert.True(world.Logged("exit login enter"));
        Assert.True(world.ScreenPart<Label>("Progress/Line").Text.Contains("60%", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Config_NativeSideSendsTextThatIsNotJson_LaunchStopsBeforeVersionCheck()
    {
        // Only the configuration reply is replaced; other native messages pass unchanged.
        await using LaunchWorld world = await LaunchWorld.StartAsync((method, text) => method == "onGetConfig" ? "<html>gateway error</html>" : text);
        world.Native.AgreeConsent();
        world.LoadLaunch();

        Assert.True(world.StepUntil(() => world.Logged("onGetConfig <html>")), "no configuration arrived");
        // Extra frames give a launch that wrongly carried on time to show itself, so the absent
        // log lines below mean something.
        world.Engine.StepFrames(30);

        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("System.Text.Json", StringComparison.Ordinal));
        Assert.False(world.Logged("ReportData:GameProgress"));
        Assert.False(world.Logged(AppProcess.GameStartedLine));
        Assert.Equal("0/100", world.ScreenPart<Label>("Progress/Counter").Text);
        Assert.NotNull(GameEntry.instance);
        // The entry object exists but has no address: the unreadable reply was never applied.
        Assert.Null(GameEntry.instance!.netUrl);
    }
}
