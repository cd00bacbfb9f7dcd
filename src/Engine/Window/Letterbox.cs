using System.Numerics;

namespace Engine.Window;

/// <summary>
/// How the design screen fits a window: scaled uniformly to the largest size that fits, centred,
/// with bars on the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static Letterbox For(int windowWidth, int windowHeight, int designWidth = DesignScreen.Width, int designHeight = DesignScreen.Height)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(0f, 0f, 0f, Math.Max(0, windowWidth), Math.Max(0, windowHeight));
        }

        float scale = Math.Min((float)windowWidth / designWidth, (float)windowHeight / designHeight);
        float offsetX = (windowWidth - designWidth * scale) / 2f;
        float offsetY = (windowHeight - designHeight * scale) / 2f;
        return new Letterbox(scale, offsetX, offsetY, windowWidth, windowHeight);
    }

    /// <summary>Width of the design screen inside the window, in window pixels.</summary>
    public float ViewportWidth => DesignScreen.Width * Scale;

    public float ViewportHeight => DesignScreen.Height * Scale;

    /// <summary>A window pixel position in design pixels (outside the viewport it lies off the design screen).</summary>
    public Vector2 ToDesign(Vector2 window) =>
        Scale <= 0f ? new Vector2(float.NaN) : new Vector2((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 design) => new(design.X * Scale + OffsetX, design.Y * Scale + OffsetY);

    /// <summary>True when a window position falls on the design screen rather than on a bar.</summary>
    public bool IsOnScreen(Vector2 window)
    {
        Vector2 d = ToDesign(window);
        return d.X >= 0 && d.X < DesignScreen.Width && d.Y >= 0 && d.Y < DesignScreen.Height;
    }
}
