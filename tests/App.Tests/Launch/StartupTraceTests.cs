using Engine.Platform;

namespace App.Tests.Launch;

/// <summary>The startup trace: one line per stage of a cold start, only when it is switched on.</summary>
public sealed class StartupTraceTests
{
    // The stages of a launch without an update, in the order the main thread reaches them.
    private static readonly StartupStage[] MainThreadOrder =
    [
        StartupStage.Main,
        StartupStage.SettingsLoaded,
        StartupStage.ServerStarting,
        StartupStage.NativeHostUp,
        StartupStage.SceneLoaded,
        StartupStage.LoopRunning,
        StartupStage.ConfigRequested,
        StartupStage.ConfigAnswered,
        StartupStage.VersionCheckBegun,
        StartupStage.VersionCheckAnswered,
        StartupStage.FirstBundleOpened,
        StartupStage.HotCodeLoaded,
        StartupStage.EntryCreated,
        StartupStage.EntryStarted,
    ];

    [Fact]
    public void TraceOn_EveryStageOnceInLaunchOrder()
    {
        using var data = new DataDir();
        using AppProcess app = AppProcess.Start(data.Path, SampleContent.CurrentServer, [], environment: new Dictionary<string, string> { [StartupTrace.Variable] = "1" });
        app.WaitForExit(TimeSpan.FromSeconds(60));

        List<string> stages = [.. app.Err.Where(l => l.StartsWith(StartupTrace.LinePrefix, StringComparison.Ordinal)).Select(StageOf)];
        Assert.True(app.Has(AppProcess.GameStartedLine), app.Tail());
        // The server starts on the pool: it is ready at some point after it began, and before it answered.
        int ready = stages.IndexOf(StartupTrace.Describe(StartupStage.ServerReady));
        Assert.InRange(ready, stages.IndexOf(StartupTrace.Describe(StartupStage.ServerStarting)) + 1, stages.IndexOf(StartupTrace.Describe(StartupStage.ConfigAnswered)) - 1);
        stages.RemoveAt(ready);
        Assert.Equal(MainThreadOrder.Select(StartupTrace.Describe), stages);
    }

    [Fact]
    public void TraceOff_NoTraceLines()
    {
        using var data = new DataDir();
        using AppProcess app = data.Run(SampleContent.CurrentServer);

        Assert.True(app.Has(AppProcess.GameStartedLine), app.Tail());
        Assert.DoesNotContain(app.Lines, l => l.StartsWith(StartupTrace.LinePrefix, StringComparison.Ordinal));
    }

    // "startup    123.4 ms  scene loaded   jit ..." -> "scene loaded"
    private static string StageOf(string line)
    {
        string rest = line[(line.IndexOf(" ms  ", StringComparison.Ordinal) + 5)..];
        return rest[..rest.IndexOf(" jit ", StringComparison.Ordinal)].Trim();
    }
}
