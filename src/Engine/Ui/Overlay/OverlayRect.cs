/*
 * Fills its bounds with one flat colour, read at each draw, so a change shows next time.
 */
using Engine.Window;

namespace Engine.Ui;

public sealed class OverlayRect : OverlayElement
{
    internal OverlayRect(OverlayPanel panel, UiRect bounds, Rgba color)
        : base(panel, bounds) => Color = color;

    public Rgba Color { get; set; }

    internal override void Draw(IRenderer renderer) => renderer.FillRect(Bounds, Color);
}
