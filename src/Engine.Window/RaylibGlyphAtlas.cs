using Engine.Fonts;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// One texture with the glyphs of every code point texts have asked for, rasterised from the
/// font faces in preference order (each code point from the first face that has it). Rebuilt only
/// when <see cref="GlyphDemand"/> grew, at the start of a frame. Every face is rasterised so that
/// its em is <see cref="BaseSize"/> pixels and its baseline sits at <see cref="BaselineRatio"/> of
/// the em below the line top, so glyphs of different faces match in one line.
/// </summary>
internal sealed unsafe class RaylibGlyphAtlas : IGlyphAtlas, IDisposable
{
    private const int Padding = 4;

    /// <summary>Baseline position below the top of a line's em box, as a fraction of the em.</summary>
    public const float BaselineRatio = 0.88f;

    private readonly IReadOnlyList<FontFace> _faces;
    private readonly Dictionary<int, GlyphMetrics> _glyphs = [];
    private Rectangle[] _sources = [];
    private int _builtDemand = -1;

    public RaylibGlyphAtlas(IReadOnlyList<FontFace> faces, int baseSize)
    {
        if (faces.Count == 0)
        {
            throw new ArgumentException("At least one font face is needed.", nameof(faces));
        }

        _faces = faces;
        BaseSize = baseSize;
    }

    public float BaseSize { get; }

    public int Version { get; private set; }

    public Texture2D Texture { get; private set; }

    public int GlyphCount => _glyphs.Count;

    public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    public Rectangle Source(int index) => _sources[index];

    /// <summary>Rebuilds the atlas when new code points were asked for since the last build.</summary>
    public void Refresh()
    {
        if (GlyphDemand.Version == _builtDemand)
        {
            return;
        }

        _builtDemand = GlyphDemand.Version;
        Build(GlyphDemand.Snapshot());
    }

    private void Build(int[] codepoints)
    {
        // Each code point goes to the first face that has it; the last face takes the rest (drawn as its missing-glyph box).
        var perFace = new List<int>[_faces.Count];
        for (int f = 0; f < perFace.Length; f++)
        {
            perFace[f] = [];
        }

        foreach (int cp in codepoints)
        {
            int face = _faces.Count - 1;
            for (int f = 0; f < _faces.Count; f++)
            {
                if (_faces[f].HasGlyph(cp))
                {
                    face = f;
                    break;
                }
            }

            perFace[face].Add(cp);
        }

        var loaded = new List<(IntPtr Glyphs, int Count)>();
        var shift = new List<float>();
        try
        {
            int total = 0;
            for (int f = 0; f < _faces.Count; f++)
            {
                if (perFace[f].Count == 0)
                {
                    continue;
                }

                int[] cps = [.. perFace[f]];
                FontFace face = _faces[f];
                byte[] data = face.Data;
                // raylib sizes by ascent minus descent; ask for the size that makes the em BaseSize.
                float perUnit = BaseSize / face.UnitsPerEm;
                int pixelSize = (int)MathF.Round((face.Ascender - face.Descender) * perUnit);
                GlyphInfo* glyphs;
                fixed (byte* d = data)
                fixed (int* c = cps)
                {
                    glyphs = Raylib.LoadFontData(d, data.Length, pixelSize, c, cps.Length, FontType.Default);
                }

                if (glyphs == null)
                {
                    Log.Error($"Fonts: '{_faces[f].Origin}' could not be rasterised; {cps.Length} characters will be missing.");
                    continue;
                }

                loaded.Add(((IntPtr)glyphs, cps.Length));
                float ascent = face.Ascender * (pixelSize / (float)(face.Ascender - face.Descender));
                for (int i = 0; i < cps.Length; i++)
                {
                    shift.Add(BaselineRatio * BaseSize - ascent);
                }

                total += cps.Length;
            }

            if (total == 0)
            {
                return;
            }

            var all = new GlyphInfo[total];
            int at = 0;
            foreach ((IntPtr glyphs, int count) in loaded)
            {
                new ReadOnlySpan<GlyphInfo>((void*)glyphs, count).CopyTo(all.AsSpan(at));
                at += count;
            }

            Rectangle* recs = null;
            Image atlas;
            fixed (GlyphInfo* g = all)
            {
                atlas = Raylib.GenImageFontAtlas(g, &recs, total, (int)BaseSize, Padding, 1);
            }

            Texture2D texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            if (Texture.Id != 0)
            {
                Raylib.UnloadTexture(Texture);
            }

            Texture = texture;
            _sources = new Rectangle[total];
            new ReadOnlySpan<Rectangle>(recs, total).CopyTo(_sources);
            Raylib.MemFree(recs);
            _glyphs.Clear();
            for (int i = 0; i < total; i++)
            {
                GlyphInfo g = all[i];
                _glyphs[g.Value] = new GlyphMetrics(i, g.OffsetX, g.OffsetY + shift[i], _sources[i].Width, _sources[i].Height, g.AdvanceX);
            }

            Version++;
        }
        finally
        {
            foreach ((IntPtr glyphs, int count) in loaded)
            {
                Raylib.UnloadFontData((GlyphInfo*)glyphs, count);
            }
        }
    }

    public void Dispose()
    {
        if (Texture.Id != 0)
        {
            Raylib.UnloadTexture(Texture);
            Texture = default;
        }
    }
}
