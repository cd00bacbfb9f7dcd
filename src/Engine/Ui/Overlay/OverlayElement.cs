using Engine.Window;

namespace Engine.Ui;

/// <summary>An element of an overlay panel; its rectangle is in design pixels (top-left origin).</summary>
public abstract class OverlayElement
{
    private protected OverlayElement(OverlayPanel panel, UiRect bounds)
    {
        Panel = panel;
        Bounds = bounds;
    }

    public OverlayPanel Panel { get; }

    public UiRect Bounds { get; set; }

    public bool Visible { get; set; } = true;

    internal abstract void Draw(IRenderer renderer);
}
