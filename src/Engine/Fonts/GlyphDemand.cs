namespace Engine.Fonts;

/// <summary>
/// The code points texts have asked for so far. Text setters register theirs; the window's glyph
/// atlas is rebuilt only when this set grew, never per frame. Main thread only.
/// </summary>
public static class GlyphDemand
{
    private static readonly HashSet<int> s_codepoints = [.. Enumerable.Range(0x20, 0x7F - 0x20)];

    /// <summary>Grows each time a new code point is registered.</summary>
    public static int Version { get; private set; }

    public static int Count => s_codepoints.Count;

    public static void Require(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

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
                Version++;
            }
        }
    }

    public static bool Contains(int codepoint) => s_codepoints.Contains(codepoint);

    /// <summary>A copy of the set, sorted, for building an atlas.</summary>
    public static int[] Snapshot()
    {
        int[] all = [.. s_codepoints];
        Array.Sort(all);
        return all;
    }
}
