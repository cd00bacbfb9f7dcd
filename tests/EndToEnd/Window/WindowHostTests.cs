/*
 * These tests drive WindowHost.Run against a headless backend and check when the loop ends, which
 * frame a scripted click lands on and which frame a screenshot is taken on. Each one creates its
 * TestHost first, then puts objects into the scene, and only then calls Run, which returns once
 * the loop is over. Results are read afterwards from the runtime and from what the backend
 * recorded. The two small components at the end act from inside the loop, one by logging a line
 * and the other by asking the application to quit.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;
using Engine.Window;

namespace EndToEnd.Window;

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

        int code = WindowHost.Run(host.Runtime, window, new WindowHostOptions { Frames = 8, Clicks = [(new Vector2(270, 480), 3)] });

        Assert.Equal(0, code);
        Assert.Equal(1, clicks);
        Assert.Equal(8, window.FramesDrawn);
        Assert.True(host.Runtime.HasQuit);
        // Run must also let go of the window, so the runtime holds no backend once the loop has
        // ended.
        Assert.Null(host.Runtime.Backend);
    }

    [Fact]
    public void Run_ClicksAfterLogLine_CountTheirFramesFromThatLine()
    {
        using var host = new TestHost();
        using var window = new HeadlessWindowBackend();
        var obj = new SceneObject("button") { Position = new Vector3(540, 960, 0) };
        Button button = obj.AddComponent<Button>();
        button.Size = new Vector2(200, 100);
        var clickedOn = new List<int>();
        button.OnClick.AddListener(() => clickedOn.Add(host.Runtime.Clock.FrameCount));
        new SceneObject("announcer").AddComponent<LogOnFrame>().Frame = 20;

        WindowHost.Run(host.Runtime, window, new WindowHostOptions
        {
            Frames = 40,
            Clicks = [(new Vector2(270, 480), 3)],
            ClicksAfterLog = "panel shown",
        });

        // Frame 3 of the script counts from the line's frame, not from the start.
        int clicked = Assert.Single(clickedOn);
        // The line is logged on frame 20, so a click on script frame 3 falls near frame 23.
        // Counted from the start it would fall near frame 3, well outside the range.
        Assert.InRange(clicked, 21, 25);
    }

    [Fact]
    public void Run_WindowClosed_EndsBeforeTheFirstFrame()
    {
        using var host = new TestHost();
        using var window = new HeadlessWindowBackend { CloseRequested = true };

        int code = WindowHost.Run(host.Runtime, window, new WindowHostOptions());

        Assert.Equal(0, code);
        Assert.Equal(0, window.FramesDrawn);
        Assert.True(host.Runtime.HasQuit);
    }

    [Fact]
    public void Run_ScreenshotWithoutFrameCount_IsTakenOnTheFrameTheApplicationQuitsOn()
    {
        using var host = new TestHost();
        using var window = new HeadlessWindowBackend();
        new SceneObject("quitter").AddComponent<QuitOnFrame>().Frame = 3;

        WindowHost.Run(host.Runtime, window, new WindowHostOptions { ScreenshotPath = "shot.png" });

        // No frame limit is given, so the last frame is known only when the component asks to quit
        // on frame 3. The picture must belong to that frame, under the full path.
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

        // Without a screenshot a window that is already closed draws nothing; a picture still owed
        // makes the loop draw exactly one frame.
        Assert.Equal([(Path.GetFullPath("shot.png"), 1)], window.ScreenshotsRequested);
        Assert.Equal(1, window.FramesDrawn);
        Assert.True(host.Runtime.HasQuit);
    }

    private sealed class LogOnFrame : Component
    {
        public int Frame { get; set; }

        protected override void OnUpdate()
        {
            // Equality makes the line appear on one frame only, which gives the click script a
            // single starting point.
            if (EngineRuntime.Current.Clock.FrameCount == Frame)
            {
                Log.Info("panel shown");
            }
        }
    }

    private sealed class QuitOnFrame : Component
    {
        public int Frame { get; set; }

        protected override void OnUpdate()
        {
            if (EngineRuntime.Current.Clock.FrameCount >= Frame)
            {
                EngineRuntime.Current.RequestQuit();
            }
        }
    }
}
