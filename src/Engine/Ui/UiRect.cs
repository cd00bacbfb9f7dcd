using System.Numerics;

namespace Engine.Ui;

/// <summary>An axis-aligned rectangle in design pixels: origin at the top-left, y growing down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public static UiRect FromCenter(Vector2 center, float width, float height) =>
        new(center.X - width / 2f, center.Y - height / 2f, width, height);

    /// <summary>Left and top edges inclusive, right and bottom exclusive, so neighbours never share a point.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public UiRect Inset(float amount) => new(X + amount, Y + amount, Math.Max(0f, Width - 2 * amount), Math.Max(0f, Height - 2 * amount));
}
