/*
 * Checks how a wanted window size is shrunk to fit a screen, and how a size is kept as "width x
 * height" text in a directory and read back.
 */
using Engine.Window;

namespace Engine.Tests.Window;

public class WindowFitTests
{
    /// <summary>
    /// For 540x960 on a 1280x800 screen, 800 - 64 leaves a height of 736, and 736 * 540 / 960 gives
    /// the width 414. For 1000x400 the width is the limit: 800 - 16 = 784, and the height of 313.6
    /// drops to 313.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(540, 960, 1280, 800, 414, 736)]
    [InlineData(540, 960, 1366, 768, 396, 704)]
    [InlineData(1000, 400, 800, 1200, 784, 313)]
    // An unknown screen takes the size as it is.
    [InlineData(540, 960, 0, 0, 540, 960)]
    public void Fit_KeepsTheAspectAndLeavesRoomForTheTitleBar(int width, int height, int screenWidth, int screenHeight, int fitWidth, int fitHeight) =>
        Assert.Equal((fitWidth, fitHeight), WindowFit.Fit(width, height, screenWidth, screenHeight));

    [Theory]
    [InlineData("600x700\n", 600, 700)]
    [InlineData("600x", 0, 0)]
    [InlineData("0x700", 0, 0)]
    [InlineData("wide", 0, 0)]
    public void ReadSaved_TheKeptSize_OrNoneForAnythingElse(string text, int width, int height)
    {
        using var dir = new TempDirectory();
        File.WriteAllText(Path.Combine(dir.Path, WindowFit.SizeFileName), text);

        // A width of 0 in the data stands for no saved size.
        Assert.Equal(width == 0 ? null : (width, height), WindowFit.ReadSaved(dir.Path));
    }

    [Fact]
    public void Save_ThenReadSaved_GivesTheSizeBack_AndNoFileGivesNone()
    {
        using var dir = new TempDirectory();
        // A missing file is an ordinary first state and gives null, not an exception.
        Assert.Null(WindowFit.ReadSaved(dir.Path));

        WindowFit.Save(dir.Path, 633, 1100);

        Assert.Equal((633, 1100), WindowFit.ReadSaved(dir.Path));
    }
}
