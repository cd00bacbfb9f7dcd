using System.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Runs the engine in real time, paced at the application's target frame rate, until the
/// application quits or a frame limit is reached (quit hooks included).
/// </summary>
public sealed class FrameLoop(EngineRuntime runtime)
{
    /// <summary>End the loop cleanly after this many frames (none: run until quit).</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Asked before every frame; true ends the loop (a closed window).</summary>
    public Func<bool>? ShouldClose { get; init; }

    /// <summary>Called after every frame (screenshots, presenting a window).</summary>
    public Action<int>? AfterFrame { get; init; }

    /// <summary>False when the host paces itself (a window with its own frame limiter).</summary>
    public bool Pace { get; init; } = true;

    public void Run()
    {
        var clock = Stopwatch.StartNew();
        runtime.Clock.RealTimeSource = () => clock.Elapsed.TotalSeconds;
        double last = clock.Elapsed.TotalSeconds;
        double deadline = last;
        int frames = 0;
        StartupTrace.Mark(StartupStage.LoopRunning);
        while (!runtime.HasQuit)
        {
            if (ShouldClose?.Invoke() == true || (FrameLimit is int limit && frames >= limit))
            {
                runtime.RunQuitHooks();
                break;
            }

            double now = clock.Elapsed.TotalSeconds;
            float delta = frames == 0 ? 0f : (float)(now - last);
            last = now;
            runtime.RunFrame(delta);
            frames++;
            AfterFrame?.Invoke(frames);
            if (Pace)
            {
                deadline = WaitForNextFrame(clock, deadline);
            }
        }
    }

    // Frames are due at fixed steps from the last deadline, so waits that wake a little early or late
    // even out to the target rate; a frame that ran long starts the steps anew instead of catching up.
    private double WaitForNextFrame(Stopwatch clock, double deadline)
    {
        int rate = runtime.Application.TargetFrameRate;
        double now = clock.Elapsed.TotalSeconds;
        if (rate <= 0)
        {
            return now;
        }

        double period = 1.0 / rate;
        deadline += period;
        if (deadline < now - period)
        {
            deadline = now;
        }

        runtime.WaitForNextFrame(TimeSpan.FromSeconds(deadline - now));
        return deadline;
    }
}
