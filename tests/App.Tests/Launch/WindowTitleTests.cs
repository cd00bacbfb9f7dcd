
namespace App.Tests.Launch;

/// <summary>The App's window as the X server holds it: its title is the game's name.</summary>
public sealed class WindowTitleTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    [Fact]
    public void Window_TitleOnTheXServer_IsTheGamesName()
    {
        using var data = new DataDir(consentGiven: false);
        // The consent card waits for an answer, so the window stays up while it is read; the window
        // backend names its fonts once the window is open.
        using AppProcess app = AppProcess.Start(data.Path, SampleContent.CurrentServer, ["--frames", "36000"], quitInGame: false, display: display.Display);
        try
        {
            Assert.True(app.WaitForLine(NativeHost.HostOverlay.ConsentShownLine, TimeSpan.FromSeconds(120)), app.Tail());
            Assert.True(app.WaitForLine("Fonts: drawing with", TimeSpan.FromSeconds(120)), app.Tail());

            var windows = XWindowProperties.WindowsOf(display.Display, app.Id);
            (string? wmName, string? netWmName) = Assert.Single(windows);
            Assert.Equal("Grove Tally", netWmName);
            Assert.Equal("Grove Tally", wmName);
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Signal(AppProcess.SigTerm);
            }

            app.WaitForExit(TimeSpan.FromSeconds(60));
        }
    }
}
