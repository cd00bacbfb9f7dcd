using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Scenes;
using Engine.Ui;

namespace Engine.Tests.Scenes;

/// <summary>
/// A member of each value type scene files commonly set, for the scene reader's tests: fields, and
/// properties for the types the reader sets through a delegate.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Scenes set these fields by name, which is what the scene tests exercise.")]
public sealed class FieldProbe : Component
{
    public Vector2 Size { get; set; }
    public Vector3 Point;
    public Quaternion Turn;
    public Rgba Colour { get; set; }
    public SliceBorder Border { get; set; }
    public TextAlignment Alignment;
    public Level Small;
    public Rgba? Tint { get; set; }
    public Vector2? Extent;
    public TextAlignment? Anchor;
    public int? Count;
    public float? Amount;
    public DateTime? When;

    /// <summary>A property whose setter refuses some values, as components' setters may.</summary>
    public int Percent
    {
        get;
        set => field = value is >= 0 and <= 100 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a percentage is 0 to 100");
    }

    /// <summary>An enum on a byte, whose numbers have a narrower range.</summary>
    public enum Level : byte
    {
        Low,
        High,
    }
}
