
namespace App.Tests.Launch;

/// <summary>A service manager's SIGTERM quits the App cleanly, headless and in a window: the game's quit hook runs, the code is 0.</summary>
public sealed class AppSignalTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly TempDirectory _dir = new("e2e-signal-");

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SigTerm_InTheGame_QuitHooksRunAndTheAppExitsCleanly(bool windowed)
    {
        string shot = Path.Combine(_dir.Path, "quit.png");
        string[] mode = windowed ? ["--screenshot", shot] : ["--headless"];
        using AppProcess app = AppProcess.StartAsUser(windowed ? display.Display : null, ["--data-dir", Path.Combine(_dir.Path, "data"), "--consent", "agree", .. mode]);

        // Without a frame limit or a quit condition, only the signal can end this run.
        Assert.True(app.WaitForLine(AppProcess.GameStartedLine, TimeSpan.FromSeconds(120)), app.ToString());
        Assert.True(app.WaitForLine(NativeHost.DesktopSdkHost.SplashClosedLine, TimeSpan.FromSeconds(60)), app.ToString());
        app.Signal(AppProcess.SigTerm);
        app.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(app.ExitCode == 0, app.ToString());
        Assert.Contains(app.Out, l => l.StartsWith("INFO  Game entry quit: ", StringComparison.Ordinal));
        Assert.Contains("INFO  Quit on SIGTERM.", app.Out);
        Assert.Empty(app.Err);
        if (windowed)
        {
            // --screenshot without --frames: the picture of the frame the App quit on, the game's login screen.
            PngImage png = PngImage.Load(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.NotEqual(png[270, 100], png[270, 675]);
        }
    }
}
