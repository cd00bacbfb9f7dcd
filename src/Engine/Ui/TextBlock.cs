using Engine.Fonts;
using Engine.Window;

namespace Engine.Ui;

/// <summary>
/// A laid-out text: rich-text colours, alignment and wrapping inside a rectangle. Layout runs when
/// the text, its settings, the rectangle's size or the glyph atlas change, never per frame, and
/// reuses its buffers, so drawing a steady text allocates nothing.
/// </summary>
public sealed class TextBlock
{
    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public const float LineSpacing = 1.25f;

    private string _text = "";
    private bool _richText = true;
    private float _fontSize = 36f;
    private TextAlignment _alignment = TextAlignment.MiddleCenter;
    private bool _wrap = true;

    private int[] _codepoints = [];
    private Rgba?[] _spanColors = [];
    private int[] _spanOfCodepoint = [];
    private bool _parsed;

    private PlacedGlyph[] _glyphs = new PlacedGlyph[16];
    private int _glyphCount;
    private Entry[] _entries = new Entry[16];
    private bool _dirty = true;
    private int _atlasVersion = -1;
    private float _layoutWidth = float.NaN;
    private float _layoutHeight = float.NaN;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (!string.Equals(value, _text, StringComparison.Ordinal))
            {
                _text = value;
                _parsed = false;
                _dirty = true;
                // Asked for now, before the frame's draw, so the atlas has the glyphs on the first frame that shows them.
                GlyphDemand.Require(value);
            }
        }
    }

    /// <summary>Whether colour tags are interpreted (otherwise drawn as typed).</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (value != _richText)
            {
                _richText = value;
                _parsed = false;
                _dirty = true;
            }
        }
    }

    /// <summary>Glyph height in design pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, float.IsFinite(value) && value > 0 ? value : _fontSize);
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Break lines that are wider than the rectangle (at spaces, or between CJK characters).</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The visible characters after colour tags are resolved.</summary>
    public string VisibleText
    {
        get
        {
            EnsureParsed();
            return _visible;
        }
    }

    private string _visible = "";

    /// <summary>Lines of the last layout.</summary>
    public int LineCount { get; private set; }

    /// <summary>Width of the widest line of the last layout, in design pixels.</summary>
    public float ContentWidth { get; private set; }

    public float ContentHeight => LineCount * _fontSize * LineSpacing;

    /// <summary>Glyphs placed by the last layout (spaces are not drawn and not listed).</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);

    /// <summary>The colour a placed glyph is drawn in.</summary>
    public Rgba ColorOf(in PlacedGlyph glyph) => glyph.Span >= 0 && _spanColors[glyph.Span] is Rgba c ? c : Color;

    public void Draw(IRenderer renderer, UiRect rect)
    {
        Layout(renderer.Glyphs, rect.Width, rect.Height);
        float scale = _fontSize / renderer.Glyphs.BaseSize;
        for (int i = 0; i < _glyphCount; i++)
        {
            ref PlacedGlyph g = ref _glyphs[i];
            renderer.DrawGlyph(g.Index, rect.X + g.X, rect.Y + g.Y, scale, ColorOf(g));
        }
    }

    /// <summary>Lays the text out for a rectangle of this size (only when something changed).</summary>
    public void Layout(IGlyphAtlas atlas, float width, float height)
    {
        if (!_dirty && atlas.Version == _atlasVersion && width == _layoutWidth && height == _layoutHeight)
        {
            return;
        }

        EnsureParsed();
        _dirty = false;
        _atlasVersion = atlas.Version;
        _layoutWidth = width;
        _layoutHeight = height;
        float scale = _fontSize / atlas.BaseSize;
        float lineHeight = _fontSize * LineSpacing;

        int n = _codepoints.Length;
        if (_entries.Length < n)
        {
            _entries = new Entry[Math.Max(n, _entries.Length * 2)];
        }

        for (int i = 0; i < n; i++)
        {
            int cp = _codepoints[i];
            GlyphMetrics m = default;
            bool found = cp >= 0x20 && atlas.TryGetGlyph(cp, out m);
            _entries[i] = new Entry(cp, found ? m.Advance * scale : 0f, found ? m : default, found && m.Width > 0 && m.Height > 0);
        }

        _glyphCount = 0;
        int lines = 0;
        float widest = 0f;
        int lineStart = 0;
        int firstGlyphOfLine = 0;
        while (lineStart <= n)
        {
            int end = BreakLine(lineStart, n, width, out int next);
            float lineWidth = PlaceLine(lineStart, end, lines * lineHeight + (lineHeight - _fontSize) / 2f, scale);
            AlignLine(firstGlyphOfLine, width, lineWidth);
            firstGlyphOfLine = _glyphCount;
            widest = Math.Max(widest, lineWidth);
            lines++;
            if (next >= n && end >= n)
            {
                break;
            }

            lineStart = next;
        }

        LineCount = lines;
        ContentWidth = widest;
        float dy = VerticalOffset(height, lines * lineHeight);
        for (int i = 0; i < _glyphCount; i++)
        {
            _glyphs[i].Y += dy;
        }
    }

    // Finds where the line starting at `start` ends (exclusive) and where the next one starts.
    private int BreakLine(int start, int n, float width, out int next)
    {
        float x = 0f;
        int lastBreak = -1;
        for (int i = start; i < n; i++)
        {
            int cp = _entries[i].Codepoint;
            if (cp == '\n')
            {
                next = i + 1;
                return i;
            }

            float advance = _entries[i].Advance;
            if (_wrap && width > 0 && x + advance > width && i > start && cp != ' ')
            {
                int end = lastBreak >= start ? lastBreak + 1 : i;
                next = end;
                while (next < n && _entries[next].Codepoint == ' ')
                {
                    next++;
                }

                return end;
            }

            x += advance;
            if (i + 1 < n && CanBreakBetween(cp, _entries[i + 1].Codepoint))
            {
                lastBreak = i;
            }
        }

        next = n;
        return n;
    }

    private float PlaceLine(int start, int end, float top, float scale)
    {
        float x = 0f;
        float width = 0f;
        for (int i = start; i < end; i++)
        {
            ref Entry e = ref _entries[i];
            if (e.Drawn)
            {
                if (_glyphCount == _glyphs.Length)
                {
                    Array.Resize(ref _glyphs, _glyphs.Length * 2);
                }

                _glyphs[_glyphCount++] = new PlacedGlyph(e.Metrics.Index, x + e.Metrics.OffsetX * scale, top + e.Metrics.OffsetY * scale, _spanOfCodepoint[i]);
            }

            x += e.Advance;
            if (e.Codepoint != ' ')
            {
                width = x;
            }
        }

        return width;
    }

    private void AlignLine(int firstGlyph, float width, float lineWidth)
    {
        float dx = _alignment switch
        {
            TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => (width - lineWidth) / 2f,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => width - lineWidth,
            _ => 0f,
        };
        for (int i = firstGlyph; i < _glyphCount; i++)
        {
            _glyphs[i].X += dx;
        }
    }

    private float VerticalOffset(float height, float contentHeight) => _alignment switch
    {
        TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => (height - contentHeight) / 2f,
        TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => height - contentHeight,
        _ => 0f,
    };

    // A line may break after a space, or next to a CJK character unless closing punctuation follows.
    private static bool CanBreakBetween(int before, int after)
    {
        if (before == ' ')
        {
            return after != ' ';
        }

        return (IsCjk(before) || IsCjk(after)) && !NoBreakBefore(after) && !NoBreakAfter(before);
    }

    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static bool NoBreakBefore(int cp) => cp switch
    {
        '，' or '。' or '、' or '；' or '：' or '？' or '！' or '）' or '》' or '」' or '』' or '”' or '’' or '…' or '%' or '％'
            or ',' or '.' or ';' or ':' or '!' or '?' or ')' or ']' or ' ' => true,
        _ => false,
    };

    private static bool NoBreakAfter(int cp) => cp is '（' or '《' or '「' or '『' or '“' or '‘' or '(' or '[';

    private void EnsureParsed()
    {
        if (_parsed)
        {
            return;
        }

        _parsed = true;
        RichText parsed = _richText ? Ui.RichText.Parse(_text) : Ui.RichText.Plain(_text);
        string visible = parsed.Text;
        _visible = visible;
        GlyphDemand.Require(visible);
        var cps = new List<int>(visible.Length);
        var spanOf = new List<int>(visible.Length);
        _spanColors = new Rgba?[parsed.Spans.Count];
        int span = 0;
        for (int i = 0; i < visible.Length; i++)
        {
            while (span < parsed.Spans.Count && i >= parsed.Spans[span].Start + parsed.Spans[span].Length)
            {
                span++;
            }

            int cp = visible[i];
            if (char.IsHighSurrogate(visible[i]) && i + 1 < visible.Length && char.IsLowSurrogate(visible[i + 1]))
            {
                cp = char.ConvertToUtf32(visible[i], visible[i + 1]);
                i++;
            }

            if (cp == '\r')
            {
                continue;
            }

            cps.Add(cp);
            spanOf.Add(span < parsed.Spans.Count ? span : -1);
        }

        for (int s = 0; s < parsed.Spans.Count; s++)
        {
            _spanColors[s] = parsed.Spans[s].Color;
        }

        _codepoints = [.. cps];
        _spanOfCodepoint = [.. spanOf];
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }

    private readonly record struct Entry(int Codepoint, float Advance, GlyphMetrics Metrics, bool Drawn);
}

/// <summary>A glyph placed by a layout: atlas index, top-left relative to the text's rectangle, colour span.</summary>
public record struct PlacedGlyph(int Index, float X, float Y, int Span);
