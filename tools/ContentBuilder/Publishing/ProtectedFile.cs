using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder.Publishing;

/// <summary>
/// Protected data files: 3 random file-key bytes, the package tag (decimal CRC-32 of the package
/// identifier) XOR-ed with the file key, then the content XOR-ed with the package key (the
/// identifier's lowercase hexadecimal MD5 as bytes).
/// </summary>
public static class ProtectedFile
{
    private static readonly uint[] s_table = MakeTable();

    public static byte[] Protect(ReadOnlySpan<byte> content, string packageId, ReadOnlySpan<byte> fileKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageId);
        if (fileKey.Length != 3)
        {
            throw new ArgumentException("The file key is three bytes.", nameof(fileKey));
        }

        byte[] tag = Tag(packageId);
        byte[] key = Key(packageId);
        byte[] output = new byte[3 + tag.Length + content.Length];
        fileKey.CopyTo(output);
        for (int i = 0; i < tag.Length; i++)
        {
            output[3 + i] = (byte)(tag[i] ^ fileKey[i % 3]);
        }

        int offset = 3 + tag.Length;
        for (int i = 0; i < content.Length; i++)
        {
            output[offset + i] = (byte)(content[i] ^ key[i % key.Length]);
        }

        return output;
    }

    /// <summary>Writes the protected copy of <paramref name="input"/> with a fresh random file key.</summary>
    public static void ProtectFile(string input, string output, string packageId)
    {
        byte[] fileKey = RandomNumberGenerator.GetBytes(3);
        byte[] bytes = Protect(File.ReadAllBytes(input), packageId, fileKey);
        string full = Path.GetFullPath(output);
        string temp = full + ".tmp-" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    }

    public static byte[] Tag(string packageId) =>
        Encoding.UTF8.GetBytes(Crc32(Encoding.UTF8.GetBytes(packageId)).ToString(CultureInfo.InvariantCulture));

    public static byte[] Key(string packageId) =>
        Encoding.UTF8.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(packageId))));

    /// <summary>The standard CRC-32 (zlib): "123456789" gives 3421780262.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return 0;
        }

        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c = s_table[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return ~c;
    }

    private static uint[] MakeTable()
    {
        uint[] table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
