using Engine.Window;

namespace Engine.Ui;

/// <summary>A clickable overlay rectangle with a caption.</summary>
public sealed class OverlayButton : OverlayElement, IClickTarget
{
    private readonly Action _onClick;

    internal OverlayButton(OverlayPanel panel, UiRect bounds, string caption, Action onClick, Rgba color, Rgba captionColor, float fontSize)
        : base(panel, bounds)
    {
        _onClick = onClick ?? throw new ArgumentNullException(nameof(onClick));
        Color = color;
        Caption.Text = caption;
        Caption.Color = captionColor;
        Caption.FontSize = fontSize;
    }

    public Rgba Color { get; set; }

    /// <summary>The fill while pressed; none: the fill darkened.</summary>
    public Rgba? PressedColor { get; set; }

    /// <summary>A sliced shape the fill tints (rounded corners); none: a plain rectangle.</summary>
    public Sprite? Shape { get; set; }

    public TextBlock Caption { get; } = new();

    public bool IsPressed { get; set; }

    bool IClickTarget.CanTakeClicks => Visible && !Panel.IsClosed && Panel.Visible;

    void IClickTarget.DeliverClick() => _onClick();

    /// <summary>Runs the click action as a click would.</summary>
    public void Click() => _onClick();

    internal override void Draw(IRenderer renderer)
    {
        Rgba fill = IsPressed ? PressedColor ?? Color.Scaled(0.7f) : Color;
        if (Shape is { } shape)
        {
            Span<ImagePatch> patches = stackalloc ImagePatch[SliceGeometry.MaxPatches];
            int count = SliceGeometry.Slice(shape.Rect, shape.Border, Bounds, 1f, patches);
            for (int i = 0; i < count; i++)
            {
                renderer.DrawImage(shape.Image, patches[i].Source, patches[i].Destination, fill);
            }
        }
        else
        {
            renderer.FillRect(Bounds, fill);
        }

        Caption.Draw(renderer, Bounds);
    }
}
