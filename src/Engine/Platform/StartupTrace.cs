using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Engine.Platform;

/// <summary>The points of a cold start the startup trace marks, in the order a launch reaches them.</summary>
public enum StartupStage
{
    Main,
    SettingsLoaded,
    ServerStarting,
    ServerReady,
    SceneLoaded,
    NativeHostUp,
    WindowOpen,
    LoopRunning,
    ConfigRequested,
    ConfigAnswered,
    VersionCheckBegun,
    VersionCheckAnswered,
    FirstBundleOpened,
    HotCodeLoaded,
    EntryCreated,
    EntryStarted,
    FirstFrameDrawn,
}

/// <summary>
/// Where a cold start spends its time: with <see cref="Variable"/> set to 1, each stage prints one
/// line to standard error the first time it is reached, with the time since the process started
/// and what the JIT compiled so far. Off (the default), a mark is one test of a static flag.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "LAUNCHER_STARTUP_TRACE";

    /// <summary>What each line starts with, so that scripts can pick the trace out of the output.</summary>
    public const string LinePrefix = "startup ";

    public static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) == "1";

    public static void Mark(StartupStage stage)
    {
        if (Enabled)
        {
            Write(stage);
        }
    }

    // Apart, so that a process without the trace never builds any of it.
    private static void Write(StartupStage stage)
    {
        string line;
        lock (Marks.Gate)
        {
            if (Marks.Reached[(int)stage])
            {
                return;
            }

            Marks.Reached[(int)stage] = true;
            TimeSpan elapsed = Marks.AtFirstMark + Marks.SinceFirstMark.Elapsed;
            line = string.Create(
                CultureInfo.InvariantCulture,
                $"{LinePrefix}{elapsed.TotalMilliseconds,8:F1} ms  {Describe(stage),-24} jit {JitInfo.GetCompiledMethodCount(),5} methods {JitInfo.GetCompilationTime().TotalMilliseconds,7:F1} ms  thread {Environment.CurrentManagedThreadId}");
        }

        Console.Error.WriteLine(line);
    }

    public static string Describe(StartupStage stage) => stage switch
    {
        StartupStage.Main => "main",
        StartupStage.SettingsLoaded => "settings loaded",
        StartupStage.ServerStarting => "server starting",
        StartupStage.ServerReady => "server ready",
        StartupStage.SceneLoaded => "scene loaded",
        StartupStage.NativeHostUp => "native host up",
        StartupStage.WindowOpen => "window open",
        StartupStage.LoopRunning => "loop running",
        StartupStage.ConfigRequested => "config requested",
        StartupStage.ConfigAnswered => "config answered",
        StartupStage.VersionCheckBegun => "version check begun",
        StartupStage.VersionCheckAnswered => "version check answered",
        StartupStage.FirstBundleOpened => "first bundle opened",
        StartupStage.HotCodeLoaded => "hot code loaded",
        StartupStage.EntryCreated => "entry created",
        StartupStage.EntryStarted => "entry started",
        StartupStage.FirstFrameDrawn => "first frame drawn",
        _ => stage.ToString(),
    };

    private static class Marks
    {
        public static readonly object Gate = new();
        public static readonly bool[] Reached = new bool[Enum.GetValues<StartupStage>().Length];

        // The process start is known to the clock tick of the system (10 ms on Linux); from the
        // first mark on the stopwatch counts.
        public static readonly TimeSpan AtFirstMark = DateTime.Now - Process.GetCurrentProcess().StartTime;
        public static readonly Stopwatch SinceFirstMark = Stopwatch.StartNew();
    }
}
