namespace RVSDK;

/// <summary>The standard CRC-32 (reflected polynomial 0xEDB88320, as in zlib): "123456789" gives 0xCBF43926.</summary>
public static class CRC32
{
    private static readonly uint[] Table = BuildTable();

    public static uint Compute(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            return 0;
        }

        return ~Update(0xFFFFFFFFu, bytes);
    }

    /// <summary>CRC of the bytes from the stream's current position to its end.</summary>
    public static uint Compute(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        uint crc = 0xFFFFFFFFu;
        bool any = false;
        byte[] buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            any = true;
            crc = Update(crc, buffer.AsSpan(0, read));
        }

        return any ? ~crc : 0;
    }

    private static uint Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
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
