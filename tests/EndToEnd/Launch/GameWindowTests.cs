using EndToEnd.Window;

namespace EndToEnd.Launch;

/// <summary>
/// The whole road in a real window (under Xvfb when there is no display): launch, update, hand-over,
/// the game's login panel on the loading screen, the native login dialog, and the game's own screen,
/// all through scripted clicks on the window's input path; the last frame is checked on its pixels.
/// The window is 540 x 960, so design pixels are halved.
/// </summary>
public sealed class GameWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    // The game's screen background, drawn over the whole design screen once the player is in.
    private static readonly (byte, byte, byte) GameBackground = (0x1E, 0x3B, 0x2A);

    private readonly string _dir = Directory.CreateTempSubdirectory("e2e-game-window-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Launch_ClickThroughLogin_LastFrameIsTheGameScreen()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "native_consent.json"), "{\"agreed\":true}");
        string shot = Path.Combine(_dir, "game.png");

        // The launch reaches the game within a few seconds; the clicks come well after: the agreement
        // toggle (design 120,1500), the login button (540,1350), the native dialog's confirm (730,1100).
        AppRun run = AppRun.Windowed(display.Display,
            "--data-dir", data, "--frames", "420", "--screenshot", shot,
            "--set", "window.width=540", "--set", "window.height=960", "--set", "nativeHost.showSplash=false",
            "--set", "server.contentDir=" + AppRun.UpdateContent, "--set", "log.launcher=true",
            "--click", "60,750@240", "--click", "270,675@270", "--click", "365,550@300");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(run.Has(AppRun.GameStarted), run.ToString());
        Assert.True(run.Has("DownLoadFiles End"), run.ToString());
        Assert.True(run.Has("Game: login code received"), run.ToString());
        PngImage image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));

        // The launch screen is gone: the game's background shows at the corners and down the edges.
        foreach ((int x, int y) in new[] { (6, 6), (533, 6), (6, 953), (533, 953), (6, 480), (533, 480) })
        {
            (byte R, byte G, byte B) p = image[x, y];
            Assert.True(Math.Abs(p.R - GameBackground.Item1) <= 8 && Math.Abs(p.G - GameBackground.Item2) <= 8 && Math.Abs(p.B - GameBackground.Item3) <= 8,
                $"pixel ({x},{y}) is {p}, not the game's background");
        }

        // And the game drew its own texts on it: enough bright pixels in the title band.
        int ink = 0;
        for (int y = 60; y < 130; y++)
        {
            for (int x = 20; x < 520; x++)
            {
                (byte R, byte G, byte B) p = image[x, y];
                ink += (p.R + p.G + p.B) / 3 > 150 ? 1 : 0;
            }
        }

        Assert.True(ink > 200, $"only {ink} bright pixels where the game's title is drawn");
    }
}
