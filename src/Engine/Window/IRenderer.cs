using Engine.Ui;

namespace Engine.Window;

/// <summary>A glyph of the atlas at its base size: where it sits relative to the pen and how far the pen moves.</summary>
public readonly record struct GlyphMetrics(int Index, float OffsetX, float OffsetY, float Width, float Height, float Advance);

/// <summary>The glyphs a renderer can draw; rebuilt (with a new version) when texts need new code points.</summary>
public interface IGlyphAtlas
{
    /// <summary>Pixel size the glyphs were rasterised at; metrics scale with size / BaseSize.</summary>
    float BaseSize { get; }

    /// <summary>Changes whenever glyph indices or metrics change, so laid-out texts know to lay out again.</summary>
    int Version { get; }

    bool TryGetGlyph(int codepoint, out GlyphMetrics glyph);
}

/// <summary>Drawing in design pixels; the backend maps them into the window's letterbox.</summary>
public interface IRenderer
{
    IGlyphAtlas Glyphs { get; }

    void FillRect(UiRect rect, Rgba color);

    /// <summary>Draws a part of an image (source in image pixels) stretched over a design rectangle.</summary>
    void DrawImage(ImageSource image, UiRect source, UiRect destination, Rgba tint);

    /// <summary>Draws glyph <paramref name="glyphIndex"/> of <see cref="Glyphs"/> with its top-left at (x, y).</summary>
    void DrawGlyph(int glyphIndex, float x, float y, float scale, Rgba color);
}
