using static TestSupport.Window.Pixel;

namespace App.Tests.Launch;

/// <summary>
/// The whole road in a real window (under Xvfb when there is no display): launch, update, hand-over,
/// the game's login panel on the loading screen, the native login dialog, and the game's own screen,
/// all through scripted clicks on the window's input path; the last frame is checked on its pixels:
/// the game's background and title, and the round's row of coins.
/// The window is 540 x 960, so design pixels are halved.
/// </summary>
public sealed class GameWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    // The game's screen background, drawn over the whole design screen once the player is in.
    private static readonly (byte, byte, byte) GameBackground = (0x1E, 0x3B, 0x2A);

    private readonly TempDirectory _dir = new("e2e-game-window-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Launch_ClickThroughLogin_LastFrameIsTheGameScreen()
    {
        using var data = new DataDir();
        string shot = _dir.Combine("game.png");

        // The clicks wait for the login panel, however long the launch and its update take: the
        // agreement toggle (design 120,1500), the login button (540,1350), the native dialog's confirm
        // (730,1100). The App quits on the frame the game has taken the player in, and that frame is
        // the picture.
        using AppProcess run = data.RunWindowed(display.Display, SampleContent.UpdateServer,
            "--screenshot", shot, "--quit-on-log", "ReportData:game_login step success",
            "--set", "window.width=540", "--set", "window.height=960",
            "--clicks-after-log", "ShowLogin", "--click", "60,750@10", "--click", "270,675@25", "--click", "365,550@45");

        Assert.True(run.ExitCode == 0, run.Tail());
        Assert.True(run.Has(AppProcess.GameStartedLine), run.Tail());
        Assert.True(run.Has("DownLoadFiles End"), run.Tail());
        Assert.True(run.Has("Game: login code received"), run.Tail());
        Assert.True(run.Has("ReportData:game_login step success"), run.Tail());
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

        // The round: a row of five coins across the middle, the background between them. The coins
        // are the update's (blue; the packed atlas has green ones): the downloaded atlas is the one drawn.
        int[] coinCentres = [70, 170, 270, 370, 470];
        Assert.All(coinCentres, x => Assert.True(IsNear((0x3A, 0x8E, 0xD8), image[x, 480], 30), $"coin at x={x} is {image[x, 480]}"));
        Assert.All([120, 220, 320, 420], x => Assert.True(IsNear(GameBackground, image[x, 480], 8), $"gap at x={x} is {image[x, 480]}"));

        // The coins are drawn round, not as squares: the corners of each coin's 85 px button show
        // the background, and its rim (just inside the edge, on the row) is darker than its face.
        Assert.All(coinCentres, x => Assert.True(IsNear(GameBackground, image[x - 36, 480 - 36], 8), $"corner of the coin at x={x} is {image[x - 36, 480 - 36]}"));
        Assert.All(coinCentres, x => Assert.True(Brightness(image[x + 38, 480]) + 40 < Brightness(image[x, 480]), $"rim of the coin at x={x} is {image[x + 38, 480]}, face {image[x, 480]}"));
    }

    private static int Brightness((byte R, byte G, byte B) p) => p.R + p.G + p.B;
}
