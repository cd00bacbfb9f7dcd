using System.Globalization;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Engine.Storage;

namespace ContentBuilder.Publishing;

/// <summary>
/// Protected data files: 3 random file-key bytes, the package tag (decimal CRC-32 of the package
/// identifier) XOR-ed with the file key, then the content XOR-ed with the package key (the
/// identifier's lowercase hexadecimal MD5 as bytes).
/// </summary>
public static class ProtectedFile
{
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
        AtomicFile.WriteAllBytes(Path.GetFullPath(output), bytes);
    }

    public static byte[] Tag(string packageId) =>
        Encoding.UTF8.GetBytes(Crc32.HashToUInt32(Encoding.UTF8.GetBytes(packageId)).ToString(CultureInfo.InvariantCulture));

    public static byte[] Key(string packageId) =>
        Encoding.UTF8.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(packageId))));
}
