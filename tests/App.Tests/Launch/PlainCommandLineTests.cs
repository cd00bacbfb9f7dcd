/*
 * Holds PlainCommandLine.TryParse to AppCommandLine.Full from two sides: a line it accepts is
 * parsed by both and the two results compared, so no expected options are written out here, and a
 * line it leaves alone must give null.
 */
using Launcher.App;

namespace App.Tests.Launch;

/// <summary>The command lines read without the full parser give exactly what the full parser gives; the rest go to it.</summary>
public sealed class PlainCommandLineTests
{
    /// <summary>
    /// Repeated options and values such as "b=x=y" or "c=" are here because both parsers must
    /// settle them alike.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("--headless")]
    [InlineData("--headless", "--data-dir", "/tmp/d", "--set", "server.contentDir=/x", "--set", "nativeHost.showSplash=false", "--quit-on-log", "Game entry started")]
    [InlineData("--frames", "120", "--consent", "agree", "--scene", "UiTest", "--settings", "my settings.json")]
    [InlineData("--data-dir", "a", "--data-dir", "b", "--frames", "3", "--frames", "7", "--consent", "agree", "--consent", "refuse")]
    [InlineData("--set", "a=1", "--set", "a=2", "--set", "b=x=y", "--set", "c=")]
    [InlineData("--screenshot", "shot.png", "--screenshot-on-log", "Splash closed", "--frames", "0")]
    public void PlainCommandLine_SameOptionsAsTheFullParser(params string[] args)
    {
        AppOptions plain = Assert.IsType<AppOptions>(PlainCommandLine.TryParse(args));
        AppOptions full = Assert.IsType<AppOptions>(AppCommandLine.Full.Parse(args, TextWriter.Null, TextWriter.Null).Options);

        // Record equality compares arrays and lists by reference, so both collections are emptied
        // on each side first; the overrides are then compared element by element, order included.
        Assert.Equal(full with { Overrides = [], Clicks = [] }, plain with { Overrides = [], Clicks = [] });
        Assert.Equal(full.Overrides, plain.Overrides);
        Assert.Empty(full.Clicks);
    }

    /// <summary>
    /// Null means "not read here", not "invalid": "--click 10,10@5" is a usable option, while
    /// "--frames -1" is left for the full parser to judge.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--version")]
    [InlineData("--headless", "true")]
    [InlineData("--headless", "--headless")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir=/tmp/d")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "a", "b")]
    [InlineData("--quit-on-log", "-x")]
    [InlineData("--set", "window.width")]
    [InlineData("--set", "=1")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "+5")]
    [InlineData("--consent", "maybe")]
    [InlineData("--click", "10,10@5")]
    [InlineData("--bogus")]
    [InlineData("@args.rsp")]
    [InlineData("[diagram]", "--headless")]
    public void OtherCommandLines_LeftToTheFullParser(params string[] args) =>
        Assert.Null(PlainCommandLine.TryParse(args));
}
