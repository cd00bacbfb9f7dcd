using System.Runtime.InteropServices;
using Engine.Ui;

namespace Engine.Window;

/// <summary>One drawing call of a frame, kept so the next frame can tell whether anything changed.</summary>
internal readonly record struct DrawCommand(DrawKind Kind, int Texture, float X, float Y, float Width, float Height, float SourceX, float SourceY, float SourceWidth, float SourceHeight, Rgba Color);

internal enum DrawKind
{
    Rect,
    Image,
    Glyph,
}

/// <summary>
/// The drawing calls of one frame with what they depend on (window size, glyph atlas, background).
/// Two recordings that are equal put the same pixels on the screen, so the second need not be drawn.
/// The lists are kept and reused: recording allocates nothing once they have grown.
/// </summary>
internal sealed class RecordedFrame
{
    private readonly List<DrawCommand> _commands = [];

    public int WindowWidth { get; private set; }

    public int WindowHeight { get; private set; }

    public int AtlasVersion { get; private set; }

    public Rgba Background { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => CollectionsMarshal.AsSpan(_commands);

    public void Begin(int windowWidth, int windowHeight, int atlasVersion, Rgba background)
    {
        _commands.Clear();
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        AtlasVersion = atlasVersion;
        Background = background;
    }

    public void Add(in DrawCommand command) => _commands.Add(command);

    public bool SameAs(RecordedFrame other) =>
        WindowWidth == other.WindowWidth && WindowHeight == other.WindowHeight && AtlasVersion == other.AtlasVersion
        && Background == other.Background && Commands.SequenceEqual(other.Commands);
}
