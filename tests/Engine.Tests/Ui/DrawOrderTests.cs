/*
 * Checks the order and the place in which scene objects are drawn, by reading the draw commands of
 * the window's last frame. One test marks images with distinct red values and reads the order back
 * from them; the other compares a destination rectangle with hand-worked numbers.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class DrawOrderTests
{
    [Fact]
    public void Draw_Hierarchy_ParentsBeforeChildrenSiblingsInOrderHiddenSubtreesSkipped()
    {
        using var bed = new UiTestBed();
        // The tag goes into the red channel. Visible images are numbered in the expected drawing
        // order, and the two that must not appear share 9.
        Image Make(string name, byte tag, SceneObject? parent = null)
        {
            Image image = bed.Add<Image>(name, new Vector2(540, 960), new Vector2(10, 10), parent);
            image.Color = new Rgba(tag, 0, 0);
            return image;
        }

        Image a = Make("a", 1);
        Make("a1", 2, a.Owner);
        Image hidden = Make("a2", 9, a.Owner);
        Make("a2-child", 9, hidden.Owner);
        Make("a3", 3, a.Owner);
        Make("b", 4);
        // Only a2 is switched off; its child stays active itself and must vanish with the subtree.
        hidden.Owner.SetActive(false);

        bed.Host.Step();

        Assert.Equal([1, 2, 3, 4], bed.Window.LastFrame.Select(c => (int)c.Color.R));
    }

    [Fact]
    public void Draw_PositionIsTheCentre_RectangleInDesignPixels()
    {
        using var bed = new UiTestBed();
        var parent = new SceneObject("parent") { Position = new Vector3(500, 900, 0) };
        Image image = bed.Add<Image>("child", Vector2.Zero, new Vector2(200, 100), parent);
        image.Owner.LocalPosition = new Vector3(40, 60, 0);

        bed.Host.Step();

        // The centre is (500 + 40, 900 + 60) = (540, 960); taking off half the size, 100 and 50,
        // gives the corner (440, 910).
        Assert.Equal(new UiRect(440, 910, 200, 100), bed.Window.LastFrame.Single().Destination);
    }
}
