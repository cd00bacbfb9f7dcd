using Engine.Ui;
using Engine.Window;

namespace Engine.Window.Tests;

/// <summary>The area a frame is redrawn in must cover every call that differs from the frame on the screen.</summary>
public sealed class ChangedAreaTests
{
    private static readonly Rgba s_white = new(255, 255, 255);

    private static DrawCommand Rect(float x, float y, float w, float h) =>
        new(DrawKind.Rect, 0, x, y, w, h, 0, 0, 0, 0, s_white);

    private static RecordedFrame Frame(Rgba background, params DrawCommand[] commands)
    {
        var frame = new RecordedFrame();
        frame.Begin(540, 960, 1, background);
        foreach (DrawCommand c in commands)
        {
            frame.Add(c);
        }

        return frame;
    }

    [Fact]
    public void EqualFrames_HaveNoChangedArea()
    {
        RecordedFrame shown = Frame(s_white, Rect(0, 0, 10, 10), Rect(5, 5, 10, 10));
        Assert.True(Frame(s_white, Rect(0, 0, 10, 10), Rect(5, 5, 10, 10)).ChangedArea(shown, out UiRect area));
        Assert.Equal(default, area);
    }

    [Fact]
    public void MovedAndInsertedCalls_AreCoveredWhereTheyWereAndWhereTheyAre()
    {
        // Background, a call that moved, an unchanged one, then one that is new.
        RecordedFrame shown = Frame(s_white, Rect(0, 0, 1080, 1920), Rect(100, 100, 20, 20), Rect(500, 500, 5, 5));
        RecordedFrame next = Frame(s_white, Rect(0, 0, 1080, 1920), Rect(140, 90, 20, 20), Rect(500, 500, 5, 5), Rect(50, 80, 10, -10));

        Assert.True(next.ChangedArea(shown, out UiRect area));
        // The same call after the moved one is inside because a call after it changed; the new call
        // is drawn upwards from its origin.
        Assert.Equal(new UiRect(50, 70, 505 - 50, 505 - 70), area);
    }

    [Fact]
    public void ChangedTextInTheMiddle_LeavesTheSameCallsAroundItOut()
    {
        RecordedFrame shown = Frame(s_white, Rect(0, 0, 1080, 1920), Rect(10, 10, 4, 4), Rect(900, 900, 50, 50));
        RecordedFrame next = Frame(s_white, Rect(0, 0, 1080, 1920), Rect(12, 10, 4, 4), Rect(20, 10, 4, 4), Rect(900, 900, 50, 50));

        Assert.True(next.ChangedArea(shown, out UiRect area));
        Assert.Equal(new UiRect(10, 10, 14, 4), area);
    }

    [Fact]
    public void AnotherBackground_RedrawsTheWholeFrame()
    {
        RecordedFrame shown = Frame(s_white, Rect(0, 0, 10, 10));
        Assert.False(Frame(new Rgba(0, 0, 0), Rect(0, 0, 10, 10)).ChangedArea(shown, out _));
    }
}
