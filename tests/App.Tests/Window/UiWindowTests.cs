using static TestSupport.Window.Pixel;

namespace App.Tests.Window;

/// <summary>
/// The App in a real window (under Xvfb when there is no display) on the UI test scene: clicks are
/// played through the window's input path, the App writes a screenshot, and the pixels are checked.
/// The window is 540 x 960, so design pixels are halved.
/// </summary>
public sealed class UiWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    private static readonly (byte, byte, byte) FillColour = (0x2E, 0xC4, 0xFF);
    private static readonly (byte, byte, byte) TrackColour = (0x40, 0x40, 0x40);
    private static readonly (byte, byte, byte) SpanColour = (0xFF, 0xFD, 0x36);
    private static readonly (byte, byte, byte) Background = (0x1E, 0x2A, 0x38);
    private static readonly (byte, byte, byte) MarkColour = (0x00, 0xE0, 0x00);
    private static readonly (byte, byte, byte) CheckColour = (0xE0, 0x30, 0x30);

    [Fact]
    public void UiTestScene_ClickButtonAndToggle_ScreenshotShowsBarSpanAndClickEffects()
    {
        // The button's centre is design (540, 1000), the toggle's (340, 1360).
        (PngImage shot, string log) = RunApp("--click", "270,500@10", "--click", "170,680@14");

        Assert.Contains("UiTest: button clicked (1)", log);
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // The bar spans window x 70..470 on row 350; 60 % of it ends at x 310.
        for (int x = 74; x <= 306; x += 4)
        {
            AssertNear(FillColour, shot[x, 350], 10, $"bar fill at x={x}");
        }

        for (int x = 314; x <= 466; x += 4)
        {
            AssertNear(TrackColour, shot[x, 350], 10, $"bar track at x={x}");
        }

        int edge = Enumerable.Range(70, 400).Last(x => IsNear(FillColour, shot[x, 350], 24));
        Assert.InRange(edge, 308, 311);

        // "Loading <color=#FFFD36>60%</color>": the span is drawn in its colour, right of the white text.
        var span = Pixels(shot, 20, 215, 520, 285).Where(p => IsNear(SpanColour, shot[p.X, p.Y], 30)).ToList();
        var white = Pixels(shot, 20, 215, 520, 285).Where(p => IsNear((255, 255, 255), shot[p.X, p.Y], 30)).ToList();
        Assert.True(span.Count > 60, $"only {span.Count} pixels in the span's colour");
        Assert.True(white.Count > 60, $"only {white.Count} pixels in the label's colour");
        Assert.True(white.Max(p => p.X) < span.Min(p => p.X), "the coloured span is not after the plain text");

        // The click's effects: the mark beside the button shows, the toggle shows its check.
        AssertNear(MarkColour, shot[460, 500], 6, "click mark");
        AssertNear(CheckColour, shot[170, 680], 6, "toggle check");
    }

    // Three taps whose presses and releases all reach the App between two frames (a tap-to-click
    // touchpad, or a slow frame): each is a click. The pointer's state at each frame shows none of them.
    [Fact]
    public void UiTestScene_ThreeTapsWithinOneFrame_ThreeClicks()
    {
        using var data = new DataDir(consentGiven: false);
        using AppProcess app = AppProcess.Start(data.Path, null,
            ["--scene", "UiTest", "--frames", "36000", "--set", "nativeHost.enabled=false", "--set", "ui.systemFonts=false", "--set", "server.embedded=false",
             "--quit-on-log", "UiTest: button clicked (3)"],
            quitInGame: false, display: display.Display);
        try
        {
            Assert.True(app.WaitForLine("Fonts: drawing with", TimeSpan.FromSeconds(120)), app.Tail());
            (int x, int y) = XWindowProperties.Origin(display.Display, app.Id);

            // The button: design (540, 1000), window (270, 500).
            XTestInput.Taps(display.Display, x + 270, y + 500, 3);

            app.WaitForExit(TimeSpan.FromSeconds(60));
            Assert.True(app.ExitCode == 0, app.Tail());
            Assert.True(app.Has("UiTest: button clicked (3)"), app.Tail());
            Assert.False(app.Has("UiTest: button clicked (4)"), app.Tail());
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Kill();
            }
        }
    }

    [Fact]
    public void UiTestScene_NoClicks_NoClickEffects()
    {
        (PngImage shot, string log) = RunApp();

        Assert.DoesNotContain("button clicked", log);
        AssertNear(Background, shot[460, 500], 6, "no click mark");
        AssertNear((255, 255, 255), shot[170, 680], 6, "toggle off");
    }

    [Fact]
    public void UiTestScene_ShippedFontOnly_CjkTextDrawnAsDistinctGlyphs()
    {
        (PngImage shot, _) = RunApp();

        // "隐私政策" starts at window x 220 on row 680, 32 px per character; a missing glyph would be
        // the same box four times, so the four cells must differ.
        int[] ink = [.. Enumerable.Range(0, 4).Select(i => Pixels(shot, 220 + 32 * i, 662, 252 + 32 * i, 698).Count(p => Brightness(shot[p.X, p.Y]) > 160))];
        Assert.All(ink, count => Assert.True(count > 40, $"too little ink: {string.Join(", ", ink)}"));
        Assert.Equal(4, ink.Distinct().Count());
    }

    [Fact]
    public void UiTestScene_WiderWindow_DesignScreenCentredBetweenBarsAndClicksMapped()
    {
        // 800 x 960: the design screen stays 540 x 960 with 130-pixel bars left and right.
        (PngImage shot, string log) = RunApp(800, "--click", "400,500@10");

        Assert.Contains("UiTest: button clicked (1)", log);
        Assert.Equal((800, 960), (shot.Width, shot.Height));
        AssertNear((0, 0, 0), shot[60, 480], 2, "left bar");
        AssertNear((0, 0, 0), shot[740, 480], 2, "right bar");
        AssertNear(Background, shot[140, 30], 6, "design screen's left edge");
        AssertNear(FillColour, shot[130 + 200, 350], 10, "bar fill");
        AssertNear(MarkColour, shot[130 + 460, 500], 6, "click mark");
    }

    [Fact]
    public void UiTestScene_NativeConsentDialogOpen_ButtonUnderItGetsNoClick()
    {
        // Without an answer the native host shows its modal consent dialog over the scene on a first start.
        (PngImage shot, string log) = RunApp(540, nativeHost: true, "--click", "270,500@10");

        Assert.DoesNotContain("button clicked", log);
        Assert.False(IsNear((0xE0, 0xE0, 0xE0), shot[270, 500], 6), "the scene's button is not covered by the dialog");
    }

    // The UI test scene stands alone: no native host dialogs over it, unless a test asks for them.
    private (PngImage Shot, string Log) RunApp(params string[] extra) => RunApp(540, extra);

    private (PngImage Shot, string Log) RunApp(int windowWidth, params string[] extra) => RunApp(windowWidth, nativeHost: false, extra);

    private (PngImage Shot, string Log) RunApp(int windowWidth, bool nativeHost, params string[] extra)
    {
        string[] host = nativeHost ? ["--set", "nativeHost.enabled=true", "--set", "nativeHost.showSplash=false"] : ["--set", "nativeHost.enabled=false"];
        return Run(windowWidth, [.. host, .. extra]);
    }

    private (PngImage Shot, string Log) Run(int windowWidth, string[] extra)
    {
        using var data = new DataDir(consentGiven: false);
        string shotPath = System.IO.Path.Combine(data.Path, "shot.png");
        using AppProcess app = data.RunWindowed(display.Display, null,
        [
            "--scene", "UiTest", "--frames", "40", "--screenshot", shotPath,
            "--set", $"window.width={windowWidth}", "--set", "window.height=960", "--set", "ui.systemFonts=false",
            // The UI test scene needs no game server.
            "--set", "server.embedded=false",
            .. extra,
        ]);

        Assert.True(app.ExitCode == 0, $"The App exited with {app.ExitCode}:\n{app.Log}");
        Assert.True(File.Exists(shotPath), $"No screenshot was written:\n{app.Log}");
        return (PngImage.Load(shotPath), app.Log);
    }

    private static IEnumerable<(int X, int Y)> Pixels(PngImage shot, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                yield return (x, y);
            }
        }
    }

    private static void AssertNear((byte R, byte G, byte B) want, (byte R, byte G, byte B) got, int tolerance, string what) =>
        Assert.True(IsNear(want, got, tolerance), $"{what}: expected about {want}, got {got}");
}
