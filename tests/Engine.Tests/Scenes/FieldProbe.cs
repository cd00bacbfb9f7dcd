using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Scenes;
using Engine.Ui;

namespace Engine.Tests.Scenes;

/// <summary>A field of each value type scene files commonly set, for the scene reader's tests.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Scenes set these fields by name, which is what the scene tests exercise.")]
public sealed class FieldProbe : Component
{
    public Vector2 Size;
    public Vector3 Point;
    public Quaternion Turn;
    public Rgba Colour;
    public SliceBorder Border;
    public TextAlignment Alignment;
    public Level Small;
    public Rgba? Tint;
    public Vector2? Extent;
    public TextAlignment? Anchor;
    public int? Count;
    public float? Amount;

    /// <summary>An enum on a byte, whose numbers have a narrower range.</summary>
    public enum Level : byte
    {
        Low,
        High,
    }
}
