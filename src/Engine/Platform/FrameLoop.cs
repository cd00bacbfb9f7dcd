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
        int frames = 0;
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
                WaitForNextFrame(clock, now);
            }
        }
    }

    private void WaitForNextFrame(Stopwatch clock, double frameStart)
    {
        int rate = runtime.Application.TargetFrameRate;
        if (rate <= 0)
        {
            return;
        }

        double end = frameStart + 1.0 / rate;
        double remaining = end - clock.Elapsed.TotalSeconds;
        if (remaining > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
        }

        while (clock.Elapsed.TotalSeconds < end)
        {
            Thread.SpinWait(50);
        }
    }
}
