/*
 * Maps a changed design area to the window pixels to redraw: Around scales and widens it, and
 * Intersect cuts the result to the viewport, which it may overrun.
 */
using Engine.Platform;
using Engine.Ui;

namespace Engine.Window;

/// <summary>A rectangle of whole window pixels (a scissor).</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    /// <summary>The window pixels a design-pixel area touches, with a margin for filtering and rounding.</summary>
    public static PixelRect Around(UiRect design, Letterbox box)
    {
        const int Margin = 2;
        // Edges round outward before the margin: window edges 10.4 and 20.2 become 8 and 23, a
        // width of 15.
        int left = (int)MathF.Floor(design.X * box.Scale + box.OffsetX) - Margin;
        int top = (int)MathF.Floor(design.Y * box.Scale + box.OffsetY) - Margin;
        int right = (int)MathF.Ceiling(design.Right * box.Scale + box.OffsetX) + Margin;
        int bottom = (int)MathF.Ceiling(design.Bottom * box.Scale + box.OffsetY) + Margin;
        return new PixelRect(left, top, right - left, bottom - top);
    }

    public PixelRect Intersect(PixelRect other)
    {
        int left = Math.Max(X, other.X);
        int top = Math.Max(Y, other.Y);
        int right = Math.Min(X + Width, other.X + other.Width);
        int bottom = Math.Min(Y + Height, other.Y + other.Height);
        // Disjoint spans such as 0 to 10 and 15 to 20 give 10 - 15, clamped to an empty width of
        // 0.
        return new PixelRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
