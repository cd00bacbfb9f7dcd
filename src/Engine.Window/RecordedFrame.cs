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
        SameSetting(other) && Commands.SequenceEqual(other.Commands);

    /// <summary>
    /// Where this frame differs from <paramref name="shown"/>, in design pixels: false when everything
    /// must be drawn again (window size, glyph atlas or background changed). Outside the area both
    /// frames cover each pixel with the same calls in the same order, so those pixels are the same.
    /// An empty area means the frames are equal.
    /// </summary>
    public bool ChangedArea(RecordedFrame shown, out UiRect area)
    {
        area = default;
        if (!SameSetting(shown))
        {
            return false;
        }

        ReadOnlySpan<DrawCommand> mine = Commands;
        ReadOnlySpan<DrawCommand> theirs = shown.Commands;
        int prefix = mine.CommonPrefixLength(theirs);
        int suffix = 0;
        while (suffix < mine.Length - prefix && suffix < theirs.Length - prefix
            && mine[mine.Length - 1 - suffix] == theirs[theirs.Length - 1 - suffix])
        {
            suffix++;
        }

        var bounds = new Bounds();
        bounds.AddAll(mine[prefix..(mine.Length - suffix)]);
        bounds.AddAll(theirs[prefix..(theirs.Length - suffix)]);
        area = bounds.ToRect();
        return true;
    }

    private bool SameSetting(RecordedFrame other) =>
        WindowWidth == other.WindowWidth && WindowHeight == other.WindowHeight && AtlasVersion == other.AtlasVersion
        && Background == other.Background;

    private struct Bounds
    {
        private float _left;
        private float _top;
        private float _right;
        private float _bottom;
        private bool _any;

        public void AddAll(ReadOnlySpan<DrawCommand> commands)
        {
            foreach (ref readonly DrawCommand c in commands)
            {
                // A flipped image has a negative size; its pixels lie on the other side of its origin.
                float left = Math.Min(c.X, c.X + c.Width);
                float right = Math.Max(c.X, c.X + c.Width);
                float top = Math.Min(c.Y, c.Y + c.Height);
                float bottom = Math.Max(c.Y, c.Y + c.Height);
                if (!_any)
                {
                    (_left, _top, _right, _bottom, _any) = (left, top, right, bottom, true);
                    continue;
                }

                _left = Math.Min(_left, left);
                _top = Math.Min(_top, top);
                _right = Math.Max(_right, right);
                _bottom = Math.Max(_bottom, bottom);
            }
        }

        public readonly UiRect ToRect() => _any ? new UiRect(_left, _top, _right - _left, _bottom - _top) : default;
    }
}
