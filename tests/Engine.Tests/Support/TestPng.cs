/*
 * Builds a complete PNG in memory without an image library. Create compresses identical pixel rows
 * into one zlib stream, then writes the signature and the IHDR, IDAT and IEND chunks in the order
 * the format requires. WriteChunk frames each chunk with its length and a checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Tests.Support;

/// <summary>Writes small real PNG files (RGBA, one colour) for atlas and image tests.</summary>
internal static class TestPng
{
    public static byte[] Create(int width, int height, byte r = 200, byte g = 40, byte b = 90)
    {
        using var raw = new MemoryStream();
        // The zlib stream must be disposed before raw is read, because disposal writes the final
        // block and checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // The extra leading byte is the row's filter type, left at 0 for no filtering. A width
            // of 2 gives 1 + 2 * 4 = 9 bytes.
            byte[] row = new byte[1 + (width * 4)];
            for (int x = 0; x < width; x++)
            {
                row[1 + (x * 4)] = r;
                row[2 + (x * 4)] = g;
                row[3 + (x * 4)] = b;
                row[4 + (x * 4)] = 255;
            }

            for (int y = 0; y < height; y++)
            {
                z.Write(row);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 with colour type 6 means four 8-bit RGBA channels; the last three header
        // bytes stay 0 for standard compression, standard filtering and no interlace.
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        byte[] typeAndData = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        output.Write(typeAndData);
        // The checksum covers the type and data but not the length, which is why those two are
        // joined first.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        output.Write(word);
    }

    private static uint Crc(byte[] data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte value in data)
        {
            crc ^= value;
            for (int k = 0; k < 8; k++)
            {
                // Reflected CRC-32, one bit per pass, lowest bit first.
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return crc ^ 0xFFFFFFFFu;
    }
}
