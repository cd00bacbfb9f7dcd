/*
 * Checks that click text of the form "x,y@frame", with clicks separated by semicolons, is parsed
 * and sorted, and that a script plays a click back sample by sample.
 */
using System.Numerics;
using Engine.Window;

namespace Engine.Tests.Window;

public class PointerScriptTests
{
    [Fact]
    public void ParseClicks_SeveralClicks_SortedByFrame()
    {
        var clicks = PointerScript.ParseClicks("10,20@5; 30.5,40@2");

        Assert.Equal([(new Vector2(30.5f, 40), 2), (new Vector2(10, 20), 5)], clicks);
    }

    /// <summary>
    /// Frames count from 1, so frame 0 is refused like a missing part.
    /// </summary>
    [Theory]
    [InlineData("10,20")]
    [InlineData("10@3")]
    [InlineData("a,b@3")]
    [InlineData("10,20@0")]
    public void ParseClicks_Malformed_Throws(string text) =>
        Assert.Throws<FormatException>(() => PointerScript.ParseClicks(text));

    [Fact]
    public void FromClicks_ClickOnFrame3_PressedOnThirdSampleReleasedOnFourth()
    {
        PointerScript script = PointerScript.FromClicks([(new Vector2(7, 8), 3)]);

        // Each Next call is one frame; frame 3 is index 2.
        bool[] down = [.. Enumerable.Range(0, 5).Select(_ => script.Next().IsDown)];

        Assert.Equal([false, false, true, false, false], down);
    }
}
