/*
 * Draws a sprite over its bounds by having it cut into patches at its slice borders, then painting
 * each patch with the same tint.
 */
using Engine.Window;

namespace Engine.Ui;

public sealed class OverlayImage : OverlayElement
{
    internal OverlayImage(OverlayPanel panel, UiRect bounds, Sprite sprite, Rgba tint)
        : base(panel, bounds)
    {
        Sprite = sprite;
        Tint = tint;
    }

    public Sprite Sprite { get; set; }

    public Rgba Tint { get; set; }

    internal override void Draw(IRenderer renderer)
    {
        Span<ImagePatch> patches = stackalloc ImagePatch[SliceGeometry.MaxPatches];
        // The buffer holds the maximum number of patches; only the first count entries are drawn.
        int count = SliceGeometry.Slice(Sprite.Rect, Sprite.Border, Bounds, 1f, patches);
        for (int i = 0; i < count; i++)
        {
            renderer.DrawImage(Sprite.Image, patches[i].Source, patches[i].Destination, Tint);
        }
    }
}
