namespace Engine.Fonts;

/// <summary>
/// The code points texts have asked for so far. Text setters register theirs; the window's glyph
/// atlas is rebuilt only when this set grew, never per frame. The glyphs a font needs are a matter
/// of the process, not of one runtime: one set, locked, as texts of several runtimes may ask at once.
/// </summary>
public static class GlyphDemand
{
    private static readonly HashSet<int> s_codepoints = [.. Enumerable.Range(0x20, 0x7F - 0x20)];
    private static int s_version;

    /// <summary>Grows each time a new code point is registered.</summary>
    public static int Version => Volatile.Read(ref s_version);

    public static int Count
    {
        get
        {
            lock (s_codepoints)
            {
                return s_codepoints.Count;
            }
        }
    }

    public static void Require(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        lock (s_codepoints)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }

                if (cp >= 0x20 && s_codepoints.Add(cp))
                {
                    s_version++;
                }
            }
        }
    }

    public static bool Contains(int codepoint)
    {
        lock (s_codepoints)
        {
            return s_codepoints.Contains(codepoint);
        }
    }

    /// <summary>A copy of the set, sorted, for building an atlas.</summary>
    public static int[] Snapshot()
    {
        int[] all;
        lock (s_codepoints)
        {
            all = [.. s_codepoints];
        }

        Array.Sort(all);
        return all;
    }
}
