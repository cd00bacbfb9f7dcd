using Engine.Window;

namespace Engine.Ui;

/// <summary>A text of an overlay panel (rich text, wrapping and alignment as in labels).</summary>
public sealed class OverlayText : OverlayElement
{
    internal OverlayText(OverlayPanel panel, UiRect bounds, string text, float fontSize, Rgba color, TextAlignment alignment)
        : base(panel, bounds)
    {
        Block.Text = text;
        Block.FontSize = fontSize;
        Block.Color = color;
        Block.Alignment = alignment;
    }

    public TextBlock Block { get; } = new();

    public string Text
    {
        get => Block.Text;
        set => Block.Text = value;
    }

    internal override void Draw(IRenderer renderer) => Block.Draw(renderer, Bounds);
}
