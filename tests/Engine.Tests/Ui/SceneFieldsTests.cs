/*
 * Loads scenes written as JSON through the scene graph and checks what the "fields" objects leave
 * in the properties of the UI components. A test registers the JSON under a name, loads it by that
 * name, then finds the objects by their own names and compares typed values. One test uses values
 * that convert, the other a colour text that does not.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class SceneFieldsTests
{
    private const string Scene = """
        {
          "name": "Fields",
          "objects": [
            {
              "name": "Root",
              "position": [540, 960, 0],
              "components": [
                { "type": "Label", "fields": { "Size": [600, 80], "Text": "<color=#FFFD36>60%</color>", "FontSize": 48, "Color": "#102030", "Alignment": "LowerRight", "Wrap": false } }
              ],
              "children": [
                { "name": "Bar", "components": [ { "type": "FilledImage", "fields": { "Size": [800, 60], "Color": "#2EC4FF80", "FillAmount": 1.5 } } ] },
                { "name": "Tog", "components": [ { "type": "Toggle", "fields": { "IsOn": true, "CheckColor": "#00FF00" } } ] },
                { "name": "Btn", "components": [ { "type": "Button", "fields": { "Color": "#FFFFFF", "PressedColor": "#808080" } } ] }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void Load_SceneWithUiComponents_FieldsSetFromJson()
    {
        using var host = new TestHost();
        host.Runtime.SceneGraph.Register("Fields", Scene);

        host.Runtime.SceneGraph.Load("Fields");

        SceneObject root = SceneObject.Find("Root")!;
        Label label = root.GetComponent<Label>()!;
        Assert.Equal(new Vector2(600, 80), label.Size);
        // The JSON text carries colour markup; the block strips the tags, so only the characters
        // between them are left.
        Assert.Equal("60%", label.Block.VisibleText);
        Assert.Equal(48f, label.FontSize);
        Assert.Equal(new Rgba(0x10, 0x20, 0x30), label.Color);
        Assert.Equal(TextAlignment.LowerRight, label.Alignment);
        Assert.False(label.Wrap);
        FilledImage bar = root.FindChild("Bar")!.GetComponent<FilledImage>()!;
        // The JSON asks for 1.5 but 1 is read back: a fill above 1 is held at 1 when it comes from
        // a scene as well.
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(new Rgba(0x2E, 0xC4, 0xFF, 0x80), bar.Color);
        Toggle toggle = root.FindChild("Tog")!.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        Assert.Equal(new Rgba(0, 255, 0), toggle.CheckColor);
        Assert.Equal(new Rgba(128, 128, 128), root.FindChild("Btn")!.GetComponent<Button>()!.PressedColor);
    }

    [Fact]
    public void Load_BadColourText_FieldKeepsItsDefaultAndSceneStillLoads()
    {
        using var host = new TestHost();
        host.Runtime.SceneGraph.Register("Bad", """{ "objects": [ { "name": "L", "components": [ { "type": "Label", "fields": { "Color": "yellow", "Text": "ok" } } ] } ] }""");

        host.Runtime.SceneGraph.Load("Bad");

        Label label = SceneObject.Find("L")!.GetComponent<Label>()!;
        // "yellow" is not in the # and hex digits form, so the colour stays white. Text stands
        // after it in the same object and is still set, so one bad field does not stop the later
        // ones.
        Assert.Equal(Rgba.White, label.Color);
        Assert.Equal("ok", label.Text);
    }
}
