using System.IO.Hashing;

namespace RVSDK;

/// <summary>The standard CRC-32 (reflected polynomial 0xEDB88320, as in zlib): "123456789" gives 0xCBF43926.</summary>
public static class CRC32
{
    /// <summary>CRC of the bytes; an empty array gives 0.</summary>
    public static uint Compute(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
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
}
