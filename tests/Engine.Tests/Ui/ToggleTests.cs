/*
 * Checks a Toggle's value, its change notifications and its drawing. The value is changed in three
 * ways: through IsOn, through SetIsOnWithoutNotify and by a simulated click, and a listener
 * records what it is told. The click and drawing tests also depend on frames being run by the test
 * bed.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class ToggleTests
{
    [Fact]
    public void IsOn_SetFromCode_HandlersRunOnlyOnChange()
    {
        using var bed = new UiTestBed();
        Toggle toggle = bed.Add<Toggle>("t", new Vector2(540, 960), new Vector2(100, 100));
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        // A new toggle is off, so this first assignment changes nothing. Of the five assignments
        // only the second and the fourth change the value.
        toggle.IsOn = false;
        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.IsOn = false;
        toggle.IsOn = false;

        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void SetIsOnWithoutNotify_ChangesValue_NoHandler()
    {
        using var bed = new UiTestBed();
        Toggle toggle = bed.Add<Toggle>("t", new Vector2(540, 960), new Vector2(100, 100));
        int calls = 0;
        toggle.OnValueChanged.AddListener(_ => calls++);

        toggle.SetIsOnWithoutNotify(true);

        Assert.True(toggle.IsOn);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Click_FlipsValueEachTime_HandlersGetTheNewValue()
    {
        using var bed = new UiTestBed();
        Toggle toggle = bed.Add<Toggle>("t", new Vector2(540, 960), new Vector2(100, 100));
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(v =>
        {
            // The handler sees the new value already set.
            Assert.Equal(v, toggle.IsOn);
            seen.Add(v);
        });

        bed.ClickDesign(new Vector2(540, 960));
        bool afterFirst = toggle.IsOn;
        bed.ClickDesign(new Vector2(540, 960));

        Assert.True(afterFirst);
        Assert.False(toggle.IsOn);
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void Draw_On_DrawsTheCheckInsideTheBox()
    {
        using var bed = new UiTestBed();
        Toggle toggle = bed.Add<Toggle>("t", new Vector2(540, 960), new Vector2(100, 100));
        toggle.CheckColor = new Rgba(1, 2, 3);

        bed.Host.Step();
        // LastFrame stands for the latest frame, so the count is taken before the next step.
        int offRects = bed.Window.LastFrame.Count;
        toggle.IsOn = true;
        bed.Host.Step();

        Assert.Equal(1, offRects);
        var check = bed.Window.LastFrame.Single(c => c.Color == new Rgba(1, 2, 3));
        // The box runs from 490 to 590 and from 910 to 1010. The 60 x 60 check is centred in it:
        // 540 - 30 = 510 and 960 - 30 = 930, a margin of 20 all round.
        Assert.Equal(new UiRect(510, 930, 60, 60), check.Destination);
    }
}
