/*
 * Runs WindowHost.Run to its end in a headless window and checks scripted clicks, screenshots and
 * the ways the loop can finish: a frame limit, a close request or a quit by the application. Each
 * test creates a TestHost and a window, adds scene objects where it needs them, and after Run
 * returns reads what the window and the runtime recorded. Two small components at the end supply
 * events from inside a frame by watching the runtime's frame count: one writes a log line that
 * scripts and screenshots can wait for, the other asks to quit.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;
using Engine.Window;

namespace Engine.Window.Tests;

/// <summary>The App's window loop run in a headless window: the loop, its clicks and its limits without a display.</summary>
public sealed class WindowHostTests
{
    [Fact]
    public void Run_ScriptedClickAndFrameLimit_ClickReachesButtonAndLoopEndsAtLimit()
    {
        using var host = new TestHost();
        using var window = new HeadlessWindowBackend();
        // The design screen's centre is the centre of the 540 x 960 window.
        var obj = new SceneObject("button") { Position = new Vector3(540, 960, 0) };
        Button button = obj.AddComponent<Button>();
        button.Size = new Vector2(200, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Script clicks are in window pixels: (270, 480) in the 540 x 960 window is the design
        // point (540, 960), where the button sits. Starting on frame 3 of 8 leaves frames for both
        // the press and the release.
        int code = WindowHost.Run(host.Runtime, window, new WindowHostOptions { Frames = 8, Clicks = [new([(new Vector2(270, 480), 3)])] });

        Assert.Equal(0, code);
        Assert.Equal(1, clicks);
        Assert.Equal(8, window.FramesDrawn);
        Assert.True(host.Runtime.HasQuit);
        // Run detaches the window from the runtime when it ends, so the runtime keeps no reference
        // to a window that its owner is about to dispose.
        Assert.Null(host.Runtime.Backend);
    }

    [Fact]
    public void Run_ClicksAfterLogLines_EachScriptCountsItsFramesFromItsLine()
    {
        using var host = new TestHost();
        using var window = new HeadlessWindowBackend();
        var obj = new SceneObject("button") { Position = new Vector3(540, 960, 0) };
        Button button = obj.AddComponent<Button>();
        button.Size = new Vector2(200, 100);
        var clickedOn = new List<int>();
        // Keeps the frame number and not just a count, because the test is about when each click
        // arrives.
        button.OnClick.AddListener(() => clickedOn.Add(host.Runtime.Clock.FrameCount));
        new SceneObject("announcer").AddComponent<LogOnFrame>().Frame = 20;
        new SceneObject("announcer").AddComponent<LogOnFrame>().At = (40, "round over");

        WindowHost.Run(host.Runtime, window, new WindowHostOptions
        {
            Frames = 60,
            Clicks = [new([(new Vector2(270, 480), 3)], "panel shown"), new([(new Vector2(270, 480), 5)], "round over")],
        });

        // Frame 3 of the first script counts from its line's frame, not from the start; frame 5 of
        // the second from the later line's.
        Assert.Equal(2, clickedOn.Count);
        // The line comes on frame 20 and the click is due 3 frames later, near 23; counted from
        // the start it would land near 3. The range leaves room for the frames a press and release
        // take.
        Assert.InRange(clickedOn[0], 21, 25);
        // Likewise 40 + 5 = 45, with two frames of room on either side.
        Assert.InRange(clickedOn[1], 43, 47);
    }

    [Fact]
    public void Run_ScreenshotOnLogLine_IsOfThatLinesFrameAndTheLoopGoesOn()
    {
        using var host = new TestHost();
        using var window = new HeadlessWindowBackend();
        new SceneObject("announcer").AddComponent<LogOnFrame>().Frame = 7;

        WindowHost.Run(host.Runtime, window, new WindowHostOptions { Frames = 12, ScreenshotPath = "shot.png", ScreenshotOnLog = "panel shown" });

        // The picture belongs to frame 7, where the line was logged, not to the last frame, and
        // the path is made absolute before it reaches the window.
        Assert.Equal([(Path.GetFullPath("shot.png"), 7)], window.ScreenshotsRequested);
        Assert.Equal(12, window.FramesDrawn);
    }

    [Fact]
    public void Run_ScreenshotOnLogLineThatNeverComes_NoPictureIsTaken()
    {
        using var host = new TestHost();
        using var window = new HeadlessWindowBackend();

        var log = new MemoryLogSink();
        // The sink is registered on the static Log, so it has to be removed even when Run throws,
        // or later tests would keep writing into it.
        Log.AddSink(log);
        int code;
        try
        {
            code = WindowHost.Run(host.Runtime, window, new WindowHostOptions { Frames = 5, ScreenshotPath = "shot.png", ScreenshotOnLog = "panel shown" });
        }
        finally
        {
            Log.RemoveSink(log);
        }

        Assert.Empty(window.ScreenshotsRequested);
        // A screenshot that was asked for and never taken makes the run fail, although the loop
        // itself ended normally at its limit.
        Assert.Equal(1, code);
        Assert.Contains("No screenshot was taken: no log line contained \"panel shown\".", log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Run_WindowClosed_EndsBeforeTheFirstFrame()
    {
        using var host = new TestHost();
        using var window = new HeadlessWindowBackend { CloseRequested = true };

        int code = WindowHost.Run(host.Runtime, window, new WindowHostOptions());

        Assert.Equal(0, code);
        // The close request is set before Run starts, so the loop must look at it before it draws.
        Assert.Equal(0, window.FramesDrawn);
        Assert.True(host.Runtime.HasQuit);
    }

    [Fact]
    public void Run_ScreenshotWithoutFrameCount_IsTakenOnTheFrameTheApplicationQuitsOn()
    {
        using var host = new TestHost();
        using var window = new HeadlessWindowBackend();
        new SceneObject("quitter").AddComponent<QuitOnFrame>().Frame = 3;

        // No frame limit is given, so the quit on frame 3 is what ends the loop, and the picture
        // has to be taken on that same frame.
        WindowHost.Run(host.Runtime, window, new WindowHostOptions { ScreenshotPath = "shot.png" });

        Assert.Equal([(Path.GetFullPath("shot.png"), 3)], window.ScreenshotsRequested);
        Assert.Equal(3, window.FramesDrawn);
        Assert.True(host.Runtime.HasQuit);
    }

    [Fact]
    public void Run_ScreenshotDueWhenTheWindowCloses_OneLastFrameIsDrawnForIt()
    {
        using var host = new TestHost();
        using var window = new HeadlessWindowBackend { CloseRequested = true };

        WindowHost.Run(host.Runtime, window, new WindowHostOptions { ScreenshotPath = "shot.png" });

        // A close request alone would end the run with no frame drawn; the pending screenshot
        // needs a picture, so exactly one is drawn first.
        Assert.Equal([(Path.GetFullPath("shot.png"), 1)], window.ScreenshotsRequested);
        Assert.Equal(1, window.FramesDrawn);
        Assert.True(host.Runtime.HasQuit);
    }

    private sealed class LogOnFrame : Component
    {
        /// <summary>
        /// Setting this replaces the whole of At, text included, so a test should set either Frame
        /// or At; the later one wins.
        /// </summary>
        public int Frame { get => At.Frame; set => At = (value, "panel shown"); }

        public (int Frame, string Line) At { get; set; }

        protected override void OnUpdate()
        {
            // Equality makes the line appear on one frame only, which gives a waiting script a
            // single starting point.
            if (EngineRuntime.Current.Clock.FrameCount == At.Frame)
            {
                Log.Info(At.Line);
            }
        }
    }

    private sealed class QuitOnFrame : Component
    {
        public int Frame { get; set; }

        protected override void OnUpdate()
        {
            // Asks again on later frames too, so the quit is not lost if the first update comes
            // after the chosen frame.
            if (EngineRuntime.Current.Clock.FrameCount >= Frame)
            {
                EngineRuntime.Current.RequestQuit();
            }
        }
    }
}
