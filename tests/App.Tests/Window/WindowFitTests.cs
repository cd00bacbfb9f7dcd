using Engine.Window;

namespace App.Tests.Window;

/// <summary>An 800-pixel-high screen, as on a small laptop: the window fits it, and keeps the size the player gave it.</summary>
public sealed class WindowFitTests : IDisposable
{
    private readonly XvfbDisplay _display = XvfbDisplay.WithScreen("1280x800");
    private readonly TempDirectory _dir = new("e2e-fit-");

    public void Dispose()
    {
        _dir.Dispose();
        _display.Dispose();
    }

    [Theory]
    // Half the design size would lose its bottom 224 px: shrunk at the design aspect to the screen less its title bar's room.
    [InlineData(null, 414, 736)]
    // The size the player gave the window last time comes back, when it fits.
    [InlineData("600x700", 600, 700)]
    // A kept size the screen no longer holds is shrunk at its own aspect.
    [InlineData("1000x1600", 460, 736)]
    public void Window_OnAnEightHundredPixelScreen_FitsIt(string? kept, int width, int height)
    {
        using var data = new DataDir(consentGiven: false);
        if (kept is not null)
        {
            File.WriteAllText(System.IO.Path.Combine(data.Path, WindowFit.SizeFileName), kept + "\n");
        }

        string shot = _dir.Combine("fit.png");
        using AppProcess run = data.RunWindowed(_display.Display, SampleContent.CurrentServer, "--frames", "5", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Tail());
        PngImage image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        // The window was not resized by anyone: nothing new is kept.
        Assert.Equal(kept, File.Exists(System.IO.Path.Combine(data.Path, WindowFit.SizeFileName)) ? File.ReadAllText(System.IO.Path.Combine(data.Path, WindowFit.SizeFileName)).Trim() : null);
    }

    [Fact]
    public void Window_ResizedByThePlayer_OpensAtThatSizeNextTime()
    {
        using var data = new DataDir(consentGiven: false);
        // The consent card waits for an answer, so the window stays up while it is resized.
        using (AppProcess app = AppProcess.Start(data.Path, SampleContent.CurrentServer, ["--frames", "36000"], quitInGame: false, display: _display.Display))
        {
            try
            {
                Assert.True(app.WaitForLine(NativeHost.HostOverlay.ConsentShownLine, TimeSpan.FromSeconds(120)), app.Tail());
                Assert.True(app.WaitForLine("Fonts: drawing with", TimeSpan.FromSeconds(120)), app.Tail());
                Assert.NotEqual(0, XWindowProperties.Resize(_display.Display, app.Id, 500, 640));
                Assert.True(app.WaitForLine("Window: resized to 500x640", TimeSpan.FromSeconds(60)), app.Tail());
            }
            finally
            {
                app.Signal(AppProcess.SigTerm);
                app.WaitForExit(TimeSpan.FromSeconds(60));
            }
        }

        string shot = _dir.Combine("again.png");
        using AppProcess again = data.RunWindowed(_display.Display, SampleContent.CurrentServer, "--frames", "5", "--screenshot", shot);

        Assert.True(again.ExitCode == 0, again.Tail());
        PngImage image = PngImage.Load(shot);
        Assert.Equal((500, 640), (image.Width, image.Height));
    }

    [Fact]
    public void Window_UnderAWindowManagersPanel_FitsTheWorkAreaItLeaves()
    {
        using XvfbDisplay tall = XvfbDisplay.WithScreen("1280x1024");
        // A 224-pixel panel along the bottom of a screen that would hold 540 x 960 otherwise.
        using IDisposable panel = XWindowProperties.SetWorkArea(tall.Display, 0, 0, 1280, 800);
        using var data = new DataDir(consentGiven: false);
        string shot = _dir.Combine("work-area.png");

        using AppProcess run = data.RunWindowed(tall.Display, SampleContent.CurrentServer, "--frames", "5", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Tail());
        PngImage image = PngImage.Load(shot);
        Assert.Equal((414, 736), (image.Width, image.Height));
        Assert.True(run.Has("does not fit the 1280x800 work area of the screen; opened at 414x736"), run.Tail());
    }
}
