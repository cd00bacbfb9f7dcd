/*
 * Drives buttons with simulated pointer input and checks when a press and release make a click,
 * how a held button looks, and what hides or blocks it. Each test builds a UiTestBed, adds
 * elements in design coordinates, feeds pointer samples and steps frames, then counts handler
 * calls or reads the recorded draw calls. ClickDesign queues a whole click and steps its two
 * frames; tests that need control over single samples convert the points through Letterbox and
 * queue them directly. Those tests step one frame for each sample, because a frame takes one
 * sample from the queue.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Ui;
using Engine.Window;

namespace Engine.Tests.Ui;

public class ButtonTests
{
    /// <summary>
    /// A 300 by 100 button centred here covers x 390 to 690 and y 910 to 1010.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);
    /// <summary>
    /// Shares the x of Centre, so only y decides: 1500 lies far below the button's bottom edge at
    /// 1010.
    /// </summary>
    private static readonly Vector2 Outside = new(540, 1500);

    [Fact]
    public void Click_SeveralHandlers_RunInTheOrderAdded()
    {
        using var bed = new UiTestBed();
        Button button = bed.Add<Button>("b", Centre, new Vector2(300, 100));
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(() => calls.Add("second"));
        button.OnClick.AddListener(() => calls.Add("third"));

        bed.ClickDesign(Centre);

        Assert.Equal(["first", "second", "third"], calls);
    }

    [Theory]
    [InlineData(true, false)]   // pressed inside, released outside
    [InlineData(false, true)]   // pressed outside, released inside
    public void Pointer_PressAndReleaseNotBothInside_NoClick(bool pressInside, bool releaseInside)
    {
        using var bed = new UiTestBed();
        Button button = bed.Add<Button>("b", Centre, new Vector2(300, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Letterbox box = Letterbox.For(bed.Window.Width, bed.Window.Height);

        // Samples are in window pixels, so the design point has to pass through the letterbox
        // before it is queued.
        bed.Window.Input.Enqueue(new PointerSample(box.ToWindow(pressInside ? Centre : Outside), IsDown: true));
        bed.Window.Input.Enqueue(new PointerSample(box.ToWindow(releaseInside ? Centre : Outside), IsDown: false));
        // Both samples must be consumed before a count of zero proves anything, hence one frame
        // for each.
        bed.Host.StepFrames(2);

        Assert.Equal(0, clicks);
    }

    // One sample per frame: (down, taps, releasedFirst). Presses and releases that fell between two
    // frames each make their click, after the end of a press held from before.
    [Theory]
    [InlineData("up 3 -", 3)]
    [InlineData("down 0 -|down 0 released|up 0 -", 2)]
    [InlineData("down 0 -|up 1 -", 2)]
    [InlineData("down 0 -|down 1 -|up 0 -", 3)]
    [InlineData("up 0 -|up 0 -", 0)]
    public void Pointer_PressesAndReleasesWithinOneFrame_EachAClick(string frames, int expected)
    {
        using var bed = new UiTestBed();
        Button button = bed.Add<Button>("b", Centre, new Vector2(300, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Letterbox box = Letterbox.For(bed.Window.Width, bed.Window.Height);
        // Traced for "down 0 -|down 0 released|up 0 -": the first sample starts a press, the
        // second reports that it was released and pressed again since the last frame, which makes
        // one click, and the third ends the new press for the second click. "up 3 -" holds nothing
        // at either end of the frame, yet its three taps give three clicks.
        string[] samples = frames.Split('|');
        foreach (string sample in samples)
        {
            string[] parts = sample.Split(' ');
            bed.Window.Input.Enqueue(new PointerSample(box.ToWindow(Centre), parts[0] == "down", int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), parts[2] == "released"));
        }

        bed.Host.StepFrames(samples.Length);

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Pointer_HeldDown_PressedLookOnlyWhileInside()
    {
        using var bed = new UiTestBed();
        Button button = bed.Add<Button>("b", Centre, new Vector2(300, 100));
        button.Color = new Rgba(200, 200, 200);
        Letterbox box = Letterbox.For(bed.Window.Width, bed.Window.Height);

        bed.Window.Input.Enqueue(new PointerSample(box.ToWindow(Centre), IsDown: true));
        bed.Host.Step();
        bool pressedInside = button.IsPressed;
        // Read before the next step, since LastFrame then shows the newer frame.
        Rgba drawnPressed = bed.Window.LastFrame.Single(c => c.Kind == "rect").Color;
        // The pointer is still down and has only moved away, so the look must follow the position
        // and not wait for a release.
        bed.Window.Input.Enqueue(new PointerSample(box.ToWindow(Outside), IsDown: true));
        bed.Host.Step();

        Assert.True(pressedInside);
        // The pressed look darkens the button's own colour, here from 200 to 140 in each channel.
        Assert.Equal(new Rgba(140, 140, 140), drawnPressed);
        Assert.False(button.IsPressed);
        Assert.Equal(new Rgba(200, 200, 200), bed.Window.LastFrame.Single(c => c.Kind == "rect").Color);
    }

    [Fact]
    public void Click_OnCaptionLabelInsideButton_ReachesTheButton()
    {
        using var bed = new UiTestBed();
        Button button = bed.Add<Button>("b", Centre, new Vector2(300, 100));
        // Parented to the button's object and drawn over its middle, so the icon is what the
        // pointer hits first.
        Image icon = bed.Add<Image>("icon", Centre, new Vector2(50, 50), parent: button.Owner);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        bed.ClickDesign(Centre);

        // Shows that the click did not simply pass through the icon: the icon takes clicks, and
        // its parent button still receives this one.
        Assert.True(icon.BlocksClicks);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Click_ImageDrawnAboveButton_BlocksTheClick()
    {
        using var bed = new UiTestBed();
        Button button = bed.Add<Button>("b", Centre, new Vector2(300, 100));
        // Added later as a separate root, the cover lies above the button and, at 400 by 400,
        // hides it completely. Unlike the icon inside a button, it has no button above it in the
        // hierarchy to hand the click to.
        bed.Add<Image>("cover", Centre, new Vector2(400, 400));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        bed.ClickDesign(Centre);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Click_HiddenButtonOrHiddenParent_NoClickAndNotDrawn()
    {
        using var bed = new UiTestBed();
        Button hidden = bed.Add<Button>("hidden", Centre, new Vector2(300, 100));
        hidden.Owner.SetActive(false);
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        // The child's own object is left active; only the parent is off, so this case fails if
        // activity is not inherited.
        Button child = bed.Add<Button>("child", new Vector2(540, 300), new Vector2(300, 100), parent);
        int clicks = 0;
        hidden.OnClick.AddListener(() => clicks++);
        child.OnClick.AddListener(() => clicks++);

        bed.ClickDesign(Centre);
        bed.ClickDesign(new Vector2(540, 300));

        Assert.Equal(0, clicks);
        // With both buttons hidden, a single draw call here would mean that one of them was still
        // rendered.
        Assert.Empty(bed.Window.LastFrame);
    }

    [Fact]
    public void Click_ButtonHiddenBetweenPressAndRelease_NoClick()
    {
        using var bed = new UiTestBed();
        Button button = bed.Add<Button>("b", Centre, new Vector2(300, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Letterbox box = Letterbox.For(bed.Window.Width, bed.Window.Height);

        bed.Window.Input.Enqueue(new PointerSample(box.ToWindow(Centre), IsDown: true));
        bed.Host.Step();
        // The step before this lets the button take the press first, so the release finds a button
        // that was pressed and is now inactive.
        button.Owner.SetActive(false);
        bed.Window.Input.Enqueue(new PointerSample(box.ToWindow(Centre), IsDown: false));
        bed.Host.Step();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Click_HandlerThrows_LaterFramesStillDeliverClicks()
    {
        using var bed = new UiTestBed();
        Button button = bed.Add<Button>("b", Centre, new Vector2(300, 100));
        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            // Counted before the throw, so the total shows how often the handler was entered, not
            // how often it finished.
            clicks++;
            throw new InvalidOperationException("handler fault");
        });

        bed.ClickDesign(Centre);
        bed.ClickDesign(Centre);

        // Reaching 2 needs two things: the exception must not escape the frame step, and the
        // listener must stay registered after it.
        Assert.Equal(2, clicks);
    }
}
