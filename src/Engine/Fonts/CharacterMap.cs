/*
 * Picks the best Unicode subtable of a font's cmap data and answers lookups from it. Read ranks
 * the subtables and passes the winner to the reader for its format, which fills the range arrays
 * and supplies a function for the glyph within a range. GlyphIndex finds the range by binary
 * search and calls that function, so the ranges must be in ascending order.
 */
using System.Buffers.Binary;

namespace Engine.Fonts;

/// <summary>The Unicode character map of a font (cmap formats 4 and 12): code point to glyph index.</summary>
internal sealed class CharacterMap
{
    /// <summary>
    /// Range i covers _starts[i] to _ends[i], both included.
    /// </summary>
    private readonly uint[] _starts;
    private readonly uint[] _ends;
    /// <summary>
    /// Takes the code point and the index of the range that holds it; GlyphIndex calls it only
    /// after a hit.
    /// </summary>
    private readonly Func<uint, int, int> _lookup;

    private CharacterMap(uint[] starts, uint[] ends, Func<uint, int, int> lookup)
    {
        _starts = starts;
        _ends = ends;
        _lookup = lookup;
    }

    /// <summary>The glyph index of a code point; 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0)
        {
            return 0;
        }

        uint cp = (uint)codepoint;
        int lo = 0;
        int hi = _starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (cp > _ends[mid])
            {
                lo = mid + 1;
            }
            else if (cp < _starts[mid])
            {
                hi = mid - 1;
            }
            else
            {
                return _lookup(cp, mid);
            }
        }

        return 0;
    }

    public static CharacterMap Read(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1;
        int bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            // Records of 8 bytes follow a 4-byte header; each holds platform, encoding and the
            // subtable's offset from the start of cmap.
            ReadOnlySpan<byte> r = cmap.Slice(4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(r[4..]));
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Full-repertoire tables first, then the basic-plane ones.
            int rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 3
                : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 2
                : 0;
            // Strictly greater, so the first of several equally ranked subtables wins, and rank 0
            // is never chosen.
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }

        if (best < 0)
        {
            throw new FormatException("the font has no Unicode character map");
        }

        return bestRank == 3 ? ReadFormat12(cmap[best..]) : ReadFormat4(cmap[best..]);
    }

    private static CharacterMap ReadFormat12(ReadOnlySpan<byte> t)
    {
        int groups = checked((int)BinaryPrimitives.ReadUInt32BigEndian(t[12..]));
        var starts = new uint[groups];
        var ends = new uint[groups];
        var firstGlyph = new uint[groups];
        for (int i = 0; i < groups; i++)
        {
            ReadOnlySpan<byte> g = t.Slice(16 + 12 * i, 12);
            starts[i] = BinaryPrimitives.ReadUInt32BigEndian(g);
            ends[i] = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            firstGlyph[i] = BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
        }

        // The glyphs of a group are consecutive: if it starts at 65 with glyph 36, code point 67
        // gives 38.
        return new CharacterMap(starts, ends, (cp, i) => (int)(firstGlyph[i] + (cp - starts[i])));
    }

    private static CharacterMap ReadFormat4(ReadOnlySpan<byte> t)
    {
        int length = BinaryPrimitives.ReadUInt16BigEndian(t[2..]);
        // Copied to an array because Lookup outlives this call and cannot capture a span.
        byte[] table = t[..Math.Min(length, t.Length)].ToArray();
        // The field holds twice the segment count.
        int segments = BinaryPrimitives.ReadUInt16BigEndian(table.AsSpan(6)) / 2;
        int endsAt = 14;
        // The extra 2 skips a padding word after the end codes. With 3 segments the arrays start
        // at 14, 22, 28 and 34.
        int startsAt = endsAt + 2 * segments + 2;
        int deltasAt = startsAt + 2 * segments;
        int rangesAt = deltasAt + 2 * segments;
        var starts = new uint[segments];
        var ends = new uint[segments];
        for (int i = 0; i < segments; i++)
        {
            ends[i] = BinaryPrimitives.ReadUInt16BigEndian(table.AsSpan(endsAt + 2 * i));
            starts[i] = BinaryPrimitives.ReadUInt16BigEndian(table.AsSpan(startsAt + 2 * i));
        }

        int Lookup(uint cp, int i)
        {
            int delta = BinaryPrimitives.ReadInt16BigEndian(table.AsSpan(deltasAt + 2 * i));
            int rangeAt = rangesAt + 2 * i;
            int range = BinaryPrimitives.ReadUInt16BigEndian(table.AsSpan(rangeAt));
            if (range == 0)
            {
                // The sum wraps at 65536, which lets a delta act as negative: 65 with delta -29
                // gives 36.
                return (int)((cp + (uint)delta) & 0xFFFF);
            }

            // The range value is a byte distance from its own entry: entry at 34, value 6 and a
            // code point 2 past the start give 44.
            int at = rangeAt + range + 2 * (int)(cp - starts[i]);
            if (at + 2 > table.Length)
            {
                return 0;
            }

            int glyph = BinaryPrimitives.ReadUInt16BigEndian(table.AsSpan(at));
            // A stored 0 means no glyph and must stay 0; adding the delta would turn it into some
            // other glyph.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return new CharacterMap(starts, ends, Lookup);
    }
}
