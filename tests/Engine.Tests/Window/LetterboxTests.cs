/*
 * Checks the mapping between window pixels and the 1080 x 1920 design screen, first as plain
 * arithmetic on Letterbox and then end to end with clicks on a button. The click tests create a
 * window of a given size, send the click in window pixels and step frames so that the UI handles
 * it.
 */
using System.Numerics;
using Engine.Tests.Ui;
using Engine.Ui;
using Engine.Window;

namespace Engine.Tests.Window;

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the space left over is split
    /// evenly between two bars. For 1000 x 960 that is min(0.926, 0.5) = 0.5; the screen is 540
    /// wide, so the bars are (1000 - 540) / 2 = 230.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Sizes => new()
    {
        // window width, height, scale, bar left, bar top
        { 540, 960, 0.5f, 0f, 0f },
        { 1080, 1920, 1f, 0f, 0f },
        { 1000, 960, 0.5f, 230f, 0f },      // wide window: bars left and right
        { 540, 1200, 0.5f, 0f, 120f },      // tall window: bars top and bottom
        { 1920, 1080, 0.5625f, 656.25f, 0f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void For_WindowSize_ScaleAndBars(int width, int height, float scale, float left, float top)
    {
        Letterbox box = Letterbox.For(width, height);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(left, box.OffsetX, 3);
        Assert.Equal(top, box.OffsetY, 3);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ToDesign_ViewportCornersAndCentre_MapToDesignScreen(int width, int height, float scale, float left, float top)
    {
        Letterbox box = Letterbox.For(width, height);

        Assert.Equal(Vector2.Zero, box.ToDesign(new Vector2(left, top)));
        Vector2 centre = box.ToDesign(new Vector2(width / 2f, height / 2f));
        Assert.Equal(540f, centre.X, 3);
        Assert.Equal(960f, centre.Y, 3);
        Vector2 far = box.ToDesign(new Vector2(left + 1080 * scale, top + 1920 * scale));
        Assert.Equal(1080f, far.X, 3);
        Assert.Equal(1920f, far.Y, 3);
    }

    [Fact]
    public void IsOnScreen_PointsOnTheBars_AreOffTheDesignScreen()
    {
        Letterbox box = Letterbox.For(1000, 960);

        // At scale 0.5 the screen covers x from 230 to 770, so 100 and 900 lie on the left and
        // right bars.
        Assert.False(box.IsOnScreen(new Vector2(100, 480)));
        Assert.False(box.IsOnScreen(new Vector2(900, 480)));
        Assert.True(box.IsOnScreen(new Vector2(500, 480)));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 960)]
    [InlineData(540, 1400)]
    [InlineData(333, 777)]
    public void Click_ThroughLetterboxAtWindowSize_ReachesTheButtonUnderIt(int width, int height)
    {
        using var bed = new UiTestBed(width, height);
        // The button covers x 150 to 250 and y 1660 to 1740 in design units. The two clicks below
        // fall 5 units inside and 5 units outside its right edge, so a small error in the mapping
        // changes the click count.
        Button button = bed.Add<Button>("b", new Vector2(200, 1700), new Vector2(100, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Letterbox box = Letterbox.For(width, height);

        // Window pixels of a point inside the button, and of one just outside its right edge.
        bed.Window.Input.Click(box.ToWindow(new Vector2(245, 1735)));
        bed.Host.StepFrames(2);
        bed.Window.Input.Click(box.ToWindow(new Vector2(255, 1700)));
        bed.Host.StepFrames(2);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Click_OnTheBarBesideTheScreen_ReachesNothing()
    {
        using var bed = new UiTestBed(1000, 960);
        // The button fills the whole design screen, so a click can miss it only by landing on a
        // bar. x = 50 is left of the screen's edge at 230; x = 500 is its centre.
        Button button = bed.Add<Button>("b", new Vector2(540, 960), new Vector2(1080, 1920));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        bed.Window.Input.Click(new Vector2(50, 480));
        bed.Host.StepFrames(2);
        bed.Window.Input.Click(new Vector2(500, 480));
        bed.Host.StepFrames(2);

        Assert.Equal(1, clicks);
    }
}
