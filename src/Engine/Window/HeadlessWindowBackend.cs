using System.Numerics;
using Engine.Ui;

namespace Engine.Window;

/// <summary>
/// A window that draws nothing, for tests and the headless App: it has a size (for letterbox
/// mapping), takes pointer input from a script, and can record draw calls when asked.
/// </summary>
public sealed class HeadlessWindowBackend : IWindowBackend
{
    private readonly HeadlessRenderer _renderer = new();
    private readonly List<(string Path, int Frame)> _screenshots = [];

    public HeadlessWindowBackend(int width = DesignScreen.DefaultWindowWidth, int height = DesignScreen.DefaultWindowHeight)
    {
        Resize(width, height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool CloseRequested { get; set; }

    public IRenderer Renderer => _renderer;

    /// <summary>The pointer input this window reports, frame by frame.</summary>
    public PointerScript Input { get; } = new();

    /// <summary>Draw calls of the last frame, when <see cref="Record"/> is on.</summary>
    public IReadOnlyList<DrawCall> LastFrame => _renderer.Calls;

    public bool Record
    {
        get => _renderer.Record;
        set => _renderer.Record = value;
    }

    public int FramesDrawn { get; private set; }

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    /// <summary>Queues a click at a design point, mapped into this window's letterbox.</summary>
    public void ClickDesign(Vector2 designPoint) => Input.Click(Letterbox.For(Width, Height).ToWindow(designPoint));

    public PointerSample ReadPointer() => Input.Next();

    public void BeginFrame(Rgba background) => _renderer.Calls.Clear();

    public void EndFrame() => FramesDrawn++;

    /// <summary>The screenshots asked for, with the frame (counted from 1) each was asked on; none is written, a headless window has no pixels.</summary>
    public IReadOnlyList<(string Path, int Frame)> ScreenshotsRequested => _screenshots;

    public void RequestScreenshot(string path) => _screenshots.Add((path, FramesDrawn + 1));

    public void Dispose()
    {
    }
}

/// <summary>A draw call seen by the headless renderer.</summary>
public readonly record struct DrawCall(string Kind, UiRect Destination, Rgba Color, int Glyph = -1, string? Image = null, UiRect Source = default);

/// <summary>Draws nothing; glyph metrics are fixed proportions so layout still works.</summary>
internal sealed class HeadlessRenderer : IRenderer, IGlyphAtlas
{
    public const float Base = 32f;

    public List<DrawCall> Calls { get; } = [];

    public bool Record { get; set; }

    public IGlyphAtlas Glyphs => this;

    public float BaseSize => Base;

    public int Version => 0;

    public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph)
    {
        bool wide = codepoint >= 0x2E80;
        float advance = wide ? Base : Base * 0.5f;
        float size = codepoint == ' ' ? 0f : advance * 0.9f;
        glyph = new GlyphMetrics(codepoint, advance * 0.05f, Base * 0.1f, size, codepoint == ' ' ? 0f : Base * 0.8f, advance);
        return true;
    }

    public void FillRect(UiRect rect, Rgba color)
    {
        if (Record)
        {
            Calls.Add(new DrawCall("rect", rect, color));
        }
    }

    public void DrawImage(ImageSource image, UiRect source, UiRect destination, Rgba tint)
    {
        if (Record)
        {
            Calls.Add(new DrawCall("image", destination, tint, Image: image.Name, Source: source));
        }
    }

    public void DrawGlyph(int glyphIndex, float x, float y, float scale, Rgba color)
    {
        if (Record)
        {
            Calls.Add(new DrawCall("glyph", new UiRect(x, y, Base * scale, Base * scale), color, glyphIndex));
        }
    }
}
