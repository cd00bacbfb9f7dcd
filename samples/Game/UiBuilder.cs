/*
 * Builds controls as scene nodes: Panel, Text and Action each place theirs through Node and add
 * one component to it. Action also hangs a Text node under its button, which SetCaption later
 * looks up by name, so both must use the same name. Nothing is remembered here but the shared
 * colours; a caller keeps the returned control to change it later.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Ui;

namespace SampleGame;

/// <summary>
/// Makes the game's controls from code. Positions are world positions in design pixels
/// (1080 x 1920, y down) and name the centre of each control.
/// </summary>
internal static class UiBuilder
{
    public static readonly Rgba Ink = new(0xF4, 0xF1, 0xE6);
    public static readonly Rgba Muted = new(0xB9, 0xC8, 0xB4);
    public static readonly Rgba Accent = new(0xFF, 0xD2, 0x4A);

    public static SceneObject Node(string name, SceneObject parent, Vector2 center)
    {
        var node = new SceneObject(name);
        node.SetParent(parent);
        // Set after parenting, since center is a world position and not an offset from the parent.
        node.Position = new Vector3(center, 0f);
        return node;
    }

    public static Image Panel(string name, SceneObject parent, Vector2 center, Vector2 size, Rgba color)
    {
        Image image = Node(name, parent, center).AddComponent<Image>();
        image.Size = size;
        image.Color = color;
        return image;
    }

    public static Label Text(string name, SceneObject parent, Vector2 center, Vector2 size, float fontSize, Rgba color, string text = "")
    {
        Label label = Node(name, parent, center).AddComponent<Label>();
        label.Size = size;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Wrap = true;
        // The balance label needs this for its colour tag; markup in any other text passed here is
        // interpreted too.
        label.RichText = true;
        label.Text = text;
        return label;
    }

    /// <summary>A button with its caption as a child label named "Caption".</summary>
    public static Button Action(string name, SceneObject parent, Vector2 center, Vector2 size, string caption, Rgba color, Action onClick)
    {
        SceneObject node = Node(name, parent, center);
        Button button = node.AddComponent<Button>();
        button.Size = size;
        button.Color = color;
        button.OnClick.AddListener(onClick);
        // The caption repeats the button's center because positions are world ones; its font
        // follows the height, so 130 gives 54.6.
        Text("Caption", node, center, size, size.Y * 0.42f, new Rgba(0x1B, 0x24, 0x1C), caption);
        return button;
    }

    public static void SetCaption(Button button, string caption)
    {
        // A button without such a child, like the coins of the row, is left unchanged.
        Label? label = button.Owner.FindChild("Caption")?.GetComponent<Label>();
        if (label is not null)
        {
            label.Text = caption;
        }
    }
}
