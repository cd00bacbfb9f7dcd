using System.Security.Cryptography;
using System.Text;
using AssetBundleFramework;

namespace PWModel;

/// <summary>MD5 digests in the three text forms the launcher and the game code use.</summary>
public static class MD5Helper
{
    /// <summary>MD5 of the file's bytes, lowercase hexadecimal; the file is streamed and always closed.</summary>
    public static string FileMD5(string filePath) => ByteHelper.ToHex(FileDigest.Md5(filePath), "x2");

    /// <summary>MD5 of the text's default-encoding bytes as standard Base64 (24 characters).</summary>
    public static string GetMd5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToBase64String(MD5.HashData(Encoding.Default.GetBytes(input)));
    }

    /// <summary>MD5 of the text's default-encoding bytes as uppercase hexadecimal.</summary>
    public static string GetStrMd5(string ConvertString)
    {
        ArgumentNullException.ThrowIfNull(ConvertString);
        return Convert.ToHexString(MD5.HashData(Encoding.Default.GetBytes(ConvertString)));
    }
}
