/*
 * Turns byte arrays into hexadecimal or decoded text and stores small integers into them in place.
 * The hexadecimal and text methods return new strings and leave the array as it was, while the
 * WriteTo overloads change the caller's array. Those overloads share one bounds check in Target,
 * which hands back exactly the bytes to fill. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace PWModel;

/// <summary>Hexadecimal and text forms of byte arrays, and little-endian writes into them.</summary>
public static class ByteHelper
{
    public static string ToHex(byte b) => b.ToString("X2", CultureInfo.InvariantCulture);

    public static string ToHex(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexString(bytes);
    }

    /// <summary>Each byte formatted with <paramref name="format"/> (for example "x2" or "X2"), joined without separators.</summary>
    public static string ToHex(byte[] bytes, string format)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(format);
        // The two common formats take the library's bulk conversion, which gives the same text as
        // the loop below.
        switch (format)
        {
            case "x2":
                return Convert.ToHexStringLower(bytes);
            case "X2":
                return Convert.ToHexString(bytes);
        }

        // Two characters per byte is just a starting capacity; a format such as "D3" yields three
        // and the builder grows.
        var text = new StringBuilder(bytes.Length * 2);
        foreach (byte b in bytes)
        {
            text.Append(b.ToString(format, CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>The bytes from <paramref name="offset"/> on as uppercase hexadecimal; a count of 0 or less gives "".</summary>
    public static string ToHex(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Tested before the offset is looked at, so a zero or negative count gives "" even with an
        // offset outside the array.
        if (count <= 0)
        {
            return "";
        }

        return Convert.ToHexString(bytes, offset, count);
    }

    public static string ToStr(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Encoding.Default.GetString(bytes);
    }

    public static string ToStr(byte[] bytes, int index, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Encoding.Default.GetString(bytes, index, count);
    }

    public static string Utf8ToStr(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// A range that cuts a multi-byte character decodes the broken part as U+FFFD: "é" is C3 A9,
    /// and a count of 1 loses it.
    /// </summary>
    public static string Utf8ToStr(byte[] bytes, int index, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Encoding.UTF8.GetString(bytes, index, count);
    }

    /// <summary>
    /// The static type of num picks the overload and so the width: 0x01020304u at offset 2 stores
    /// 04 03 02 01 in bytes 2 to 5.
    /// </summary>
    public static void WriteTo(byte[] bytes, int offset, uint num) =>
        BinaryPrimitives.WriteUInt32LittleEndian(Target(bytes, offset, sizeof(uint)), num);

    public static void WriteTo(byte[] bytes, int offset, int num) =>
        BinaryPrimitives.WriteInt32LittleEndian(Target(bytes, offset, sizeof(int)), num);

    public static void WriteTo(byte[] bytes, int offset, byte num) =>
        Target(bytes, offset, sizeof(byte))[0] = num;

    public static void WriteTo(byte[] bytes, int offset, short num) =>
        BinaryPrimitives.WriteInt16LittleEndian(Target(bytes, offset, sizeof(short)), num);

    public static void WriteTo(byte[] bytes, int offset, ushort num) =>
        BinaryPrimitives.WriteUInt16LittleEndian(Target(bytes, offset, sizeof(ushort)), num);

    private static Span<byte> Target(byte[] bytes, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Subtracting the size avoids the overflow that offset + size could hit near int.MaxValue.
        // With 8 bytes and size 4, offset 4 passes and 5 throws.
        if (offset < 0 || offset > bytes.Length - size)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), offset, $"Writing {size} byte(s) needs offset 0 to {bytes.Length - size}.");
        }

        return bytes.AsSpan(offset, size);
    }
}
