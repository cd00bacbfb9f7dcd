using Engine.Window;

namespace Engine.Ui;

/// <summary>A text in its rectangle: size, colour, alignment, wrapping and <c>&lt;color=#RRGGBB&gt;</c> rich text.</summary>
public sealed class Label : UiElement
{
    private readonly TextBlock _block = new();

    public Label() => BlocksClicks = false;

    public string Text
    {
        get => _block.Text;
        set => _block.Text = value;
    }

    /// <summary>Glyph height in design pixels.</summary>
    public float FontSize
    {
        get => _block.FontSize;
        set => _block.FontSize = value;
    }

    public Rgba Color
    {
        get => _block.Color;
        set => _block.Color = value;
    }

    public TextAlignment Alignment
    {
        get => _block.Alignment;
        set => _block.Alignment = value;
    }

    public bool Wrap
    {
        get => _block.Wrap;
        set => _block.Wrap = value;
    }

    public bool RichText
    {
        get => _block.RichText;
        set => _block.RichText = value;
    }

    /// <summary>The layout (lines, glyph places) as of the last draw or <see cref="TextBlock.Layout"/>.</summary>
    public TextBlock Block => _block;

    protected internal override void Draw(IRenderer renderer) => _block.Draw(renderer, Bounds);
}
