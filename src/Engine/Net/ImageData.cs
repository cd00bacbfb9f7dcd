using System.Buffers.Binary;
using System.IO.Hashing;

namespace Engine.Net;

/// <summary>
/// An encoded image checked to be a complete PNG (signature, chunk checksums, IHDR first, IEND last),
/// with its size read from the header. The renderer turns the bytes into a texture, so nothing here
/// touches the graphics library.
/// </summary>
public sealed class ImageData
{
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private ImageData(byte[] encoded, int width, int height)
    {
        Encoded = encoded;
        Width = width;
        Height = height;
    }

    /// <summary>The PNG file's bytes; the array belongs to the image, callers must not change it.</summary>
    public byte[] Encoded { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The file extension the renderer passes to its decoder.</summary>
    public string FileType => ".png";

    /// <summary>Checks the bytes and wraps them (kept, not copied); throws <see cref="FormatException"/> when they are no complete PNG.</summary>
    public static ImageData FromPng(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return TryFromPng(encoded, out ImageData? image, out string? error) ? image : throw new FormatException(error);
    }

    public static bool TryFromPng(byte[] encoded, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ImageData? image, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        image = null;
        ReadOnlySpan<byte> data = encoded;
        if (!data.StartsWith(s_signature))
        {
            error = "not a PNG image";
            return false;
        }

        int pos = s_signature.Length;
        int width = 0, height = 0;
        bool first = true;
        while (true)
        {
            if (data.Length - pos < 12)
            {
                error = "the PNG image is truncated";
                return false;
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > int.MaxValue || length > (uint)(data.Length - pos - 12))
            {
                error = "the PNG image is truncated";
                return false;
            }

            ReadOnlySpan<byte> typeAndData = data.Slice(pos + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(typeAndData) != crc)
            {
                error = "a PNG chunk fails its checksum";
                return false;
            }

            ReadOnlySpan<byte> type = typeAndData[..4];
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    error = "the PNG image does not start with its header";
                    return false;
                }

                width = BinaryPrimitives.ReadInt32BigEndian(typeAndData[4..]);
                height = BinaryPrimitives.ReadInt32BigEndian(typeAndData[8..]);
                if (width <= 0 || height <= 0)
                {
                    error = "the PNG image has no size";
                    return false;
                }

                first = false;
            }

            pos += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }

        image = new ImageData(encoded, width, height);
        error = null;
        return true;
    }
}
