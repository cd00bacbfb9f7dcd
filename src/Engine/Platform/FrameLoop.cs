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

    /// <summary>True while a frame runs that started between two steps, for due work or new components.</summary>
    public bool FrameIsEarly { get; private set; }

    public void Run()
    {
        var clock = Stopwatch.StartNew();
        runtime.Clock.RealTimeSource = () => clock.Elapsed.TotalSeconds;
        double last = clock.Elapsed.TotalSeconds;
        double deadline = last;
        EarlyFrames used = EarlyFrames.None;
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
            double frameStart = last = now;
            FrameIsEarly = used != EarlyFrames.None;
            runtime.RunFrame(delta);
            frames++;
            AfterFrame?.Invoke(frames);
            if (Pace)
            {
                (deadline, used) = WaitForNextFrame(clock, deadline, frameStart, used);
            }
        }
    }

    // Frames are due at fixed steps from the last deadline, so waits that wake a little early or late
    // even out to the target rate; a frame that ran long starts the steps anew instead of catching up.
    // Between two steps a frame more may run early, once for each of two reasons: when a delayed call
    // or a timed routine wait falls due, or a native message arrives, so that a chain of them is not
    // held to the steps (a launch passes through several); and, at once, when components made since
    // the last start step wait for their start (made by a delayed call, say, they would otherwise
    // wait a whole step). So the rate never exceeds three times the target.
    private (double Deadline, EarlyFrames Used) WaitForNextFrame(Stopwatch clock, double deadline, double frameStart, EarlyFrames used)
    {
        int rate = runtime.Application.TargetFrameRate;
        double now = clock.Elapsed.TotalSeconds;
        if (rate <= 0)
        {
            return (now, EarlyFrames.None);
        }

        double period = 1.0 / rate;
        if (used == EarlyFrames.None)
        {
            // The frame that ran was on its step: the next one is a step further.
            deadline += period;
            if (deadline < now - period)
            {
                deadline = now;
            }
        }

        if ((used & EarlyFrames.ForStarts) == 0 && runtime.HasComponentsToStart)
        {
            return (deadline, used | EarlyFrames.ForStarts);
        }

        bool mayRunEarly = (used & EarlyFrames.ForTimedWork) == 0;
        double wakeAt = deadline;
        if (mayRunEarly && runtime.SecondsUntilTimedWork() is double seconds)
        {
            wakeAt = Math.Min(deadline, Math.Max(now, frameStart + seconds + TimerSlack));
        }

        bool messaged = runtime.WaitForNextFrame(TimeSpan.FromSeconds(wakeAt - now), wakeOnMessage: mayRunEarly);
        return mayRunEarly && (messaged || wakeAt < deadline) ? (deadline, used | EarlyFrames.ForTimedWork) : (deadline, EarlyFrames.None);
    }

    // The early frames run since the last frame on a step.
    [Flags]
    private enum EarlyFrames
    {
        None = 0,
        ForTimedWork = 1,
        ForStarts = 2,
    }

    // A wait's timeout is kept to whole milliseconds: waking a little late keeps the due work in the early frame.
    private const double TimerSlack = 0.0015;
}
