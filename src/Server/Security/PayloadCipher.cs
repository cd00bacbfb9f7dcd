using System.Security.Cryptography;
using System.Text;

namespace Launcher.Server.Security;

/// <summary>
/// The cipher shared with the native host's encrypt/decrypt calls: AES-256-GCM with the key
/// SHA-256(UTF-8 key text); the text form is Base64 of nonce (12 bytes) + ciphertext + tag (16 bytes).
/// </summary>
public static class PayloadCipher
{
    private const int NonceSize = 12;
    private const int TagSize = 16;

    public static string Encrypt(string keyText, string plainText)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        byte[] plain = Encoding.UTF8.GetBytes(plainText);
        byte[] output = new byte[NonceSize + plain.Length + TagSize];
        Span<byte> nonce = output.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(DeriveKey(keyText), TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(NonceSize, plain.Length), output.AsSpan(NonceSize + plain.Length, TagSize));
        return Convert.ToBase64String(output);
    }

    /// <summary>Decrypts a text made by <see cref="Encrypt"/>; a wrong key or any altered byte throws CryptographicException.</summary>
    public static string Decrypt(string keyText, string cipherText)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        byte[] input;
        try
        {
            input = Convert.FromBase64String(cipherText);
        }
        catch (FormatException e)
        {
            throw new CryptographicException("The payload is not Base64.", e);
        }

        if (input.Length < NonceSize + TagSize)
        {
            throw new CryptographicException("The payload is too short.");
        }

        int length = input.Length - NonceSize - TagSize;
        byte[] plain = new byte[length];
        using var aes = new AesGcm(DeriveKey(keyText), TagSize);
        aes.Decrypt(input.AsSpan(0, NonceSize), input.AsSpan(NonceSize, length), input.AsSpan(NonceSize + length, TagSize), plain);
        return Encoding.UTF8.GetString(plain);
    }

    private static byte[] DeriveKey(string keyText)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyText);
        return SHA256.HashData(Encoding.UTF8.GetBytes(keyText));
    }
}
