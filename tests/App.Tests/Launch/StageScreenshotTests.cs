using static TestSupport.Window.Pixel;

namespace App.Tests.Launch;

/// <summary>
/// The stages a player sees before the game, each stopped on a log line of its own frame in a real
/// 540 x 960 window and checked on its pixels: the splash alone, the consent card over it, the
/// network-error dialog, the login panel. docs/screenshots.sh takes the README's pictures the same way.
/// </summary>
public sealed class StageScreenshotTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly (byte, byte, byte) SplashBackground = (0x12, 0x1A, 0x26);

    private readonly TempDirectory _dir = new("e2e-stages-");

    public void Dispose() => _dir.Dispose();

    private AppProcess RunTo(DataDir data, string shot, params string[] extra) =>
        data.RunWindowed(display.Display, SampleContent.CurrentServer,
            ["--frames", "36000", "--screenshot", shot, "--set", "window.width=540", "--set", "window.height=960", .. extra]);

    [Fact]
    public void FirstStart_SplashAloneThenTheConsentCardAfterATap()
    {
        using var data = new DataDir(consentGiven: false);
        string splash = _dir.Combine("splash.png");
        // The bridge starts on the first frames, well inside the splash's 1.5 s.
        using (AppProcess run = RunTo(data, splash, "--set", "nativeHost.showSplash=true", "--quit-on-log", "mAndroidJavaObject"))
        {
            Assert.True(run.ExitCode == 0, run.Tail());
            Assert.False(run.Has(NativeHost.HostOverlay.ConsentShownLine), run.Tail());
        }

        PngImage image = PngImage.Load(splash);
        // Dark everywhere but the game's name in white across the middle; no card.
        Assert.True(Count(image, 0, 0, 540, 960, p => IsNear(SplashBackground, p, 6)) > 540 * 960 * 9 / 10, "the splash does not cover the screen");
        Assert.True(Count(image, 60, 380, 480, 460, p => Brightness(p) > 200) > 800, "the game's name is not on the splash");

        string consent = _dir.Combine("consent.png");
        using (AppProcess run = RunTo(data, consent, "--set", "nativeHost.showSplash=true",
            "--clicks-after-log", "mAndroidJavaObject", "--click", "270,200@2", "--quit-on-log", NativeHost.HostOverlay.ConsentShownLine))
        {
            Assert.True(run.ExitCode == 0, run.Tail());
            Assert.True(run.Has(NativeHost.HostOverlay.ConsentShownLine), run.Tail());
        }

        image = PngImage.Load(consent);
        // The white card (design 90..990 x 560..1360) and its blue agree button (design 570..930 x 1160..1280).
        Assert.True(Count(image, 60, 550, 480, 575, p => Brightness(p) > 235) > 9_000, "the consent card is not drawn");
        // In the one dialog look: the answer that goes on is green, as the loading screen's own dialogs.
        Assert.True(Count(image, 295, 590, 455, 630, p => IsNear((0x2D, 0xC2, 0x6B), p, 30)) > 3_000, "the agree button is not drawn");
        // Its title's letters are there on its first frame (design row 600..700).
        Assert.True(Count(image, 60, 305, 480, 345, p => Brightness(p) < 120) > 300, "the consent card's title is not drawn");
    }

    [Fact]
    public void ServerUnreachable_TheDialogSaysSoOverTheLoadingScreen()
    {
        using var data = new DataDir(consentGiven: true);
        string shot = _dir.Combine("network-error.png");
        using AppProcess run = RunTo(data, shot,
            "--set", "server.embedded=false", "--set", "server.releaseUrl=http://127.0.0.1:9", "--set", "server.testUrl=http://127.0.0.1:9",
            "--set", "nativeHost.serverUrl=", "--quit-on-log", "The version check ended:");

        Assert.True(run.Has("The version check ended:"), run.Tail());
        PngImage image = PngImage.Load(shot);
        // The panel (design 130..950 x 680..1240) is white on the shaded screen, with dark title ink.
        Assert.True(Count(image, 80, 360, 460, 380, p => Brightness(p) > 235) > 6_000, "the dialog panel is not drawn");
        Assert.True(Count(image, 90, 370, 450, 410, p => Brightness(p) < 110) > 150, "the dialog has no title");
        // Its green retry button (design 330..750 x 1065..1175): neither the consent card nor the login dialog has one there.
        Assert.True(Count(image, 175, 540, 365, 580, p => IsNear((0x2D, 0xC2, 0x6B), p, 30)) > 6_000, "the dialog has no retry button");
        // Outside the panel the loading screen is shaded: the game's name above it (white when nothing
        // covers it) shows dimmed to grey, and nothing there is white.
        Assert.True(Count(image, 130, 300, 410, 338, p => IsNear((95, 95, 95), p, 15)) > 500, "the game's name behind the dialog is not dimmed");
        Assert.Equal(0, Count(image, 130, 300, 410, 338, p => IsNear((255, 255, 255), p, 20)));
    }

    [Fact]
    public void LoginPanel_ShowsItsButtonInPlaceOfTheBar()
    {
        using var data = new DataDir(consentGiven: true);
        string shot = _dir.Combine("login.png");
        using AppProcess run = RunTo(data, shot, "--quit-on-log", "ShowLogin");

        Assert.True(run.ExitCode == 0, run.Tail());
        Assert.True(run.Has("ShowLogin"), run.Tail());
        PngImage image = PngImage.Load(shot);
        // The green login button (design 220..860 x 1286..1414); the yellow bar (design row 1520) is hidden.
        // Its left part only: the yellow privacy link of the agreement row ends just above the row, further right.
        Assert.True(Count(image, 120, 650, 420, 700, p => IsNear((0x2D, 0xC2, 0x6B), p, 30)) > 8_000, "the login button is not drawn");
        Assert.Equal(0, Count(image, 60, 755, 250, 765, p => IsNear((0xFF, 0xD7, 0x5E), p, 20)));
    }
}
