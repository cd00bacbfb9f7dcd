using System.IO.Hashing;

namespace RVSDK;

/// <summary>The standard CRC-32 (reflected polynomial 0xEDB88320, as in zlib): "123456789" gives 0xCBF43926.</summary>
public static class CRC32
{
    /// <summary>The byte-wise lookup table of the reflected polynomial, one entry per byte value.</summary>
    public static readonly uint[] Table = BuildTable();

    /// <summary>CRC of the bytes; an empty array gives 0.</summary>
    public static uint Compute(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // The library computes the same CRC as a walk over Table, several bytes at a time.
        return Crc32.HashToUInt32(bytes);
    }

    /// <summary>CRC of the bytes from the stream's current position to its end.</summary>
    public static uint Compute(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var crc = new Crc32();
        crc.Append(stream);
        return crc.GetCurrentHashAsUInt32();
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
