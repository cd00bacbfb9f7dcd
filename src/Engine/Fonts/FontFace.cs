/*
 * Turns the bytes of a font file into a checked, immutable face. Load is the only way in: it cuts
 * one face out of a collection when needed, reads the table directory, then takes the family name,
 * character map and vertical metrics from the tables that directory locates. The directory is
 * keyed by table tag and holds offsets from the start of the file, so the same reader serves both
 * a collection and a single font. Bytes that break the expected layout surface as FormatException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Fonts;

/// <summary>
/// One face of a TrueType/OpenType file as a standalone font (a face of a collection is copied out,
/// since the rasteriser reads only single fonts), with its family name and character map.
/// </summary>
public sealed class FontFace
{
    private readonly CharacterMap _map;

    private FontFace(string origin, byte[] data, string family, CharacterMap map, (int UnitsPerEm, int Ascender, int Descender) metrics)
    {
        Origin = origin;
        Data = data;
        Family = family;
        _map = map;
        UnitsPerEm = metrics.UnitsPerEm;
        Ascender = metrics.Ascender;
        Descender = metrics.Descender;
    }

    /// <summary>Design units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Line ascent above the baseline, in design units (the rasteriser sizes glyphs by ascent minus descent).</summary>
    public int Ascender { get; }

    /// <summary>Line descent, negative below the baseline, in design units.</summary>
    public int Descender { get; }

    /// <summary>Where the face came from (a path or a resource name), for log lines.</summary>
    public string Origin { get; }

    /// <summary>A single-font file image (never a collection).</summary>
    public byte[] Data { get; }

    public string Family { get; }

    /// <summary>
    /// Glyph 0 is the font's "missing glyph" shape, so index 0 counts as absent.
    /// </summary>
    public bool HasGlyph(int codepoint) => _map.GlyphIndex(codepoint) != 0;

    /// <summary>Number of faces in a file: 1 for a single font, n for a collection.</summary>
    public static int CountFaces(ReadOnlySpan<byte> file) =>
        IsCollection(file) ? (int)BinaryPrimitives.ReadUInt32BigEndian(file[8..]) : 1;

    /// <summary>Reads face <paramref name="index"/> of a font or collection file.</summary>
    /// <exception cref="FormatException">The bytes are not a font this reader understands.</exception>
    public static FontFace Load(byte[] file, int index, string origin)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            // A single font is used as it stands: index plays no part, and Data is then the
            // caller's own array, which must not change afterwards.
            byte[] single = IsCollection(file) ? ExtractFace(file, index) : file;
            Dictionary<uint, (int Offset, int Length)> tables = ReadDirectory(single, 0);
            // A font without a name table still loads, with an empty family; without a character
            // map it cannot.
            string family = tables.TryGetValue(Tag("name"), out var name) ? ReadFamily(single.AsSpan(name.Offset, name.Length)) : "";
            CharacterMap map = tables.TryGetValue(Tag("cmap"), out var cmap)
                ? CharacterMap.Read(single.AsSpan(cmap.Offset, cmap.Length))
                : throw new FormatException("the font has no character map");
            return new FontFace(origin, single, family, map, ReadMetrics(single, tables));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            // Slicing past the end and checked casts throw these exceptions on truncated or
            // damaged data, so callers need to handle only one type.
            throw new FormatException($"'{origin}' is not a readable font: {e.Message}", e);
        }
    }

    /// <summary>
    /// The length test also guarantees that the face count at bytes 8 to 11 can be read.
    /// </summary>
    private static bool IsCollection(ReadOnlySpan<byte> file) => file.Length >= 12 && file[..4].SequenceEqual("ttcf"u8);

    /// <summary>
    /// Packs four ASCII characters big-endian, as the directory stores them: "name" becomes
    /// 0x6E616D65.
    /// </summary>
    private static uint Tag(string tag) => BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(tag));

    private static Dictionary<uint, (int, int)> ReadDirectory(byte[] file, int offset)
    {
        ReadOnlySpan<byte> s = file;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(s[offset..]);
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
        {
            throw new FormatException("not a TrueType or OpenType font");
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(s[(offset + 4)..]);
        var tables = new Dictionary<uint, (int, int)>(count);
        for (int i = 0; i < count; i++)
        {
            // Records of 16 bytes follow a 12-byte header: tag, checksum, offset, length. The
            // third record of a font at offset 0 starts at byte 44.
            ReadOnlySpan<byte> record = s.Slice(offset + 12 + 16 * i, 16);
            int tableOffset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            // Summed as long, because two large ints could wrap around and pass the test. Later
            // slices of a table rely on this check.
            if (tableOffset < 0 || length < 0 || (long)tableOffset + length > file.Length)
            {
                throw new FormatException("a table lies outside the file");
            }

            // If a tag occurs twice, the later record wins.
            tables[BinaryPrimitives.ReadUInt32BigEndian(record)] = (tableOffset, length);
        }

        return tables;
    }

    // Copies one face's tables into a new single-font file with fresh offsets.
    private static byte[] ExtractFace(byte[] file, int index)
    {
        int faces = CountFaces(file);
        if (index < 0 || index >= faces)
        {
            throw new FormatException($"the collection has {faces} faces, not {index + 1}");
        }

        // The face offsets follow the 12-byte collection header, four bytes each, so face 2 is
        // looked up at byte 20.
        int faceOffset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + 4 * index)));
        Dictionary<uint, (int Offset, int Length)> tables = ReadDirectory(file, faceOffset);
        int headerSize = 12 + 16 * tables.Count;
        // Each table is padded to a multiple of four: a length of 5 takes 8 bytes.
        long size = headerSize + tables.Values.Sum(t => (long)((t.Length + 3) & ~3));
        var result = new byte[checked((int)size)];
        file.AsSpan(faceOffset, 12).CopyTo(result);
        int cursor = headerSize;
        int i = 0;
        // The format wants records in ascending tag order, which lets readers search them by
        // bisection.
        foreach ((uint tag, (int offset, int length)) in tables.OrderBy(t => t.Key))
        {
            Span<byte> record = result.AsSpan(12 + 16 * i++, 16);
            BinaryPrimitives.WriteUInt32BigEndian(record, tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)cursor);
            // The record keeps the true length; only the cursor moves by the padded one.
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)length);
            file.AsSpan(offset, length).CopyTo(result.AsSpan(cursor));
            cursor += (length + 3) & ~3;
        }

        return result;
    }

    private static (int, int, int) ReadMetrics(byte[] font, Dictionary<uint, (int Offset, int Length)> tables)
    {
        // The minimum lengths keep the fixed-offset reads below inside their tables.
        if (!tables.TryGetValue(Tag("head"), out var head) || head.Length < 54 || !tables.TryGetValue(Tag("hhea"), out var hhea) || hhea.Length < 36)
        {
            throw new FormatException("the font has no head or hhea table");
        }

        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(head.Offset + 18));
        int ascender = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea.Offset + 4));
        int descender = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea.Offset + 6));
        // Descender is normally negative: 1900 and -500 give a height of 2400. A zero or negative
        // height could not be used for scaling.
        if (unitsPerEm <= 0 || ascender - descender <= 0)
        {
            throw new FormatException("the font's vertical metrics are empty");
        }

        return (unitsPerEm, ascender, descender);
    }

    /// <summary>
    /// Prefers the Windows US English family name and returns it at once; otherwise the first
    /// decodable family name in the table serves, and "" if there is none.
    /// </summary>
    private static string ReadFamily(ReadOnlySpan<byte> name)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(name[2..]);
        int storage = BinaryPrimitives.ReadUInt16BigEndian(name[4..]);
        string? fallback = null;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> r = name.Slice(6 + 12 * i, 12);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int language = BinaryPrimitives.ReadUInt16BigEndian(r[4..]);
            int nameId = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(r[8..]);
            int offset = BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
            // Name id 1 is the family. A record pointing outside the table is skipped, so one bad
            // entry does not reject the font.
            if (nameId != 1 || storage + offset + length > name.Length)
            {
                continue;
            }

            ReadOnlySpan<byte> text = name.Slice(storage + offset, length);
            // Unicode (0) and Windows (3) names are read as big-endian UTF-16, Macintosh (1) names
            // as one byte per character.
            if (platform is 0 or 3)
            {
                string value = Encoding.BigEndianUnicode.GetString(text);
                if (platform == 3 && language == 0x0409)
                {
                    return value;
                }

                fallback ??= value;
            }
            else if (platform == 1)
            {
                fallback ??= Encoding.Latin1.GetString(text);
            }
        }

        return fallback ?? "";
    }
}
