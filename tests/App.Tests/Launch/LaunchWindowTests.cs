using static TestSupport.Window.Pixel;

namespace App.Tests.Launch;

/// <summary>
/// The launch in a real window (under Xvfb when there is no display), stopped on the frame that
/// shows 60 % (the controller's last stage before the hand-over), and checked on its pixels. The
/// window is 540 x 960: design pixels are halved.
/// </summary>
public sealed class LaunchWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly (byte, byte, byte) BarFill = (0xFF, 0xD7, 0x5E);
    private static readonly (byte, byte, byte) PercentColour = (0xFF, 0xFD, 0x36);

    private readonly TempDirectory _dir = new("e2e-window-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void LaunchScene_AtSixtyPercent_ScreenshotShowsBarLineAndCounter()
    {
        string shot = _dir.Combine("launch.png");
        using var data = new DataDir(consentGiven: false);
        using AppProcess run = data.RunWindowed(display.Display, SampleContent.CurrentServer,
            "--consent", "agree", "--frames", "36000", "--screenshot", shot,
            "--set", "window.width=540", "--set", "window.height=960",
            // The frame of this line draws the screen at 0.6; the entry object comes 0.2 s later.
            "--quit-on-log", "LoadComplate");

        Assert.True(run.ExitCode == 0, run.Tail());
        Assert.True(run.Has("LoadComplate"), run.Tail());
        Assert.False(run.Has("InitGameEntry"), "the screenshot was taken after the hand-over");
        PngImage image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));

        // The bar: design x 106..974 on row 1520, so window x 53..487 on row 760; 60 % ends at x 313.
        for (int x = 64; x <= 300; x += 6)
        {
            Assert.True(IsNear(BarFill, image[x, 760], 12), $"bar fill at x={x} is {image[x, 760]}");
        }

        for (int x = 330; x <= 470; x += 6)
        {
            Assert.True(Brightness(image[x, 760]) < 90, $"bar track at x={x} is {image[x, 760]}");
        }

        int edge = Enumerable.Range(53, 434).Last(x => IsNear(BarFill, image[x, 760], 30));
        Assert.InRange(edge, 305, 318);

        // "Game is loading, please wait...(<color=#FFFD36>60%</color>)" on design row 1434: the span in its colour.
        int percent = Count(image, 20, 700, 520, 735, p => IsNear(PercentColour, p, 40));
        int white = Count(image, 20, 700, 520, 735, p => IsNear((255, 255, 255), p, 30));
        Assert.True(percent > 40, $"only {percent} pixels of the percentage's colour");
        Assert.True(white > 200, $"only {white} pixels of the line's white");

        // The counter "60/100" below the bar, light blue on the dark background.
        Assert.True(Count(image, 220, 785, 320, 810, p => Brightness(p) > 150) > 30, "the counter is not drawn");

        // The footer (design row 1840): its text against what is behind it has a contrast of at least
        // 4.5:1, and its letters stand at least 14 design pixels (7 window pixels) high.
        (byte R, byte G, byte B) behind = image[6, 920];
        var inkRows = Enumerable.Range(895, 50).Where(y => Enumerable.Range(20, 500).Any(x => Contrast(image[x, y], behind) >= 4.5)).ToList();
        Assert.True(inkRows.Count > 0, $"no footer pixel stands out 4.5:1 from {behind}");
        Assert.True(inkRows[^1] - inkRows[0] + 1 >= 7, $"the footer is only {inkRows[^1] - inkRows[0] + 1} window pixels high");

        // No dialog covers the screen: the title is white on the background.
        Assert.True(Count(image, 130, 300, 410, 345, p => IsNear((255, 255, 255), p, 20)) > 500, "the title is not visible");
    }

    // The contrast ratio of two colours from their relative luminance (sRGB).
    private static double Contrast((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance((byte R, byte G, byte B) p)
    {
        static double Channel(byte c)
        {
            double v = c / 255.0;
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }

        return 0.2126 * Channel(p.R) + 0.7152 * Channel(p.G) + 0.0722 * Channel(p.B);
    }
}
