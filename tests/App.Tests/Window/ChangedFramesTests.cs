using System.Diagnostics;

namespace App.Tests.Window;

/// <summary>
/// The window draws a frame only when it differs from the one on the screen. These tests read the
/// X server's own screen (not a screenshot, which always draws) with the idle refresh off, so a
/// change that failed to mark the screen changed would stay invisible and fail them.
/// </summary>
public sealed class ChangedFramesTests(FramebufferDisplay display) : IClassFixture<FramebufferDisplay>
{
    private const int Background = 0x1E2A38;
    private const int MarkColour = 0x00E000;

    // Generous guards against a hung App only; nothing here depends on how fast the machine is.
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(90);

    [Fact]
    public void UiTestScene_StillScreenThenTweenAndLateClick_EachChangeReachesTheScreen()
    {
        using var data = new DataDir(consentGiven: false);
        // The button's centre is window (270, 500); the click comes long after the scene settled.
        using AppProcess app = AppProcess.Start(data.Path, null,
        [
            "--scene", "UiTest", "--click", "270,500@600",
            "--set", "window.width=540", "--set", "window.height=960", "--set", "ui.systemFonts=false",
            "--set", "server.embedded=false", "--set", "nativeHost.enabled=false",
            "--set", "window.idleRefreshSeconds=0",
        ], quitInGame: false, display: display.Display);

        ScreenPixels first = WaitForScreen(app, s => s.Count(Background, 2) > 100_000, "the scene to be drawn");
        Assert.Equal(0, first.Count(MarkColour, 6));
        Assert.False(app.Has("button clicked"), "the click came before the first look at the screen");

        // The tip's endless tween changes its text: the new text must be on the screen.
        WaitForScreen(app, s => !s.SameAs(first), "the tween's next text");

        Assert.True(app.WaitForLine("UiTest: button clicked (1)", Guard), $"The click was not delivered:\n{app.Log}");
        WaitForScreen(app, s => s.Count(MarkColour, 6) > 50, "the click mark");
    }

    private ScreenPixels WaitForScreen(AppProcess app, Func<ScreenPixels, bool> shows, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            ScreenPixels screen = display.Read();
            if (shows(screen))
            {
                return screen;
            }

            Assert.False(app.HasExited, $"The App ended before {what} was on the screen:\n{app.Log}");
            Assert.True(watch.Elapsed < Guard, $"The screen never showed {what}:\n{app.Log}");
            Thread.Sleep(50);
        }
    }
}
