using System.Security.Cryptography;
using System.Text;

namespace NativeHost.Crypto;

/// <summary>
/// Authenticated encryption of texts: the game server's encrypted answers and whatever the game encrypts.
/// </summary>
/// <remarks>
/// Layout, fixed because the server produces it:
/// key = SHA-256( UTF-8(key text from the settings) ), 32 bytes, AES-256-GCM with a 16-byte tag;
/// plaintext = UTF-8 of the text; no associated data;
/// text form = standard Base64 (with padding) of <c>nonce (12 random bytes) || ciphertext (plaintext length) || tag (16 bytes)</c>.
/// A text that is not Base64, is shorter than 28 bytes, or fails authentication is refused.
/// </remarks>
public static class TextCipher
{
    public const int NonceSize = 12;
    public const int TagSize = 16;

    /// <summary>Derives the AES-256 key from the key text of the settings.</summary>
    /// <exception cref="ArgumentException">No key text; the message never holds the key.</exception>
    public static byte[] DeriveKey(string? keyText)
    {
        if (string.IsNullOrEmpty(keyText))
        {
            throw new ArgumentException("The native host cipher key is not set.", nameof(keyText));
        }

        return SHA256.HashData(Encoding.UTF8.GetBytes(keyText));
    }

    /// <summary>Encrypts a text under a fresh random nonce.</summary>
    public static string Encrypt(byte[] key, string plainText)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(plainText);
        byte[] plain = Encoding.UTF8.GetBytes(plainText);
        byte[] output = new byte[NonceSize + plain.Length + TagSize];
        Span<byte> nonce = output.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(NonceSize, plain.Length), output.AsSpan(NonceSize + plain.Length, TagSize));
        return Convert.ToBase64String(output);
    }

    /// <summary>Decrypts a text made by <see cref="Encrypt"/>.</summary>
    /// <exception cref="CryptographicException">Not Base64, too short, or altered (authentication fails).</exception>
    public static string Decrypt(byte[] key, string cipherText)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(cipherText);
        byte[] input;
        try
        {
            input = Convert.FromBase64String(cipherText.Trim());
        }
        catch (FormatException)
        {
            throw new CryptographicException("The encrypted text is not Base64.");
        }

        if (input.Length < NonceSize + TagSize)
        {
            throw new CryptographicException("The encrypted text is too short.");
        }

        int length = input.Length - NonceSize - TagSize;
        byte[] plain = new byte[length];
        using var aes = new AesGcm(key, TagSize);
        try
        {
            aes.Decrypt(input.AsSpan(0, NonceSize), input.AsSpan(NonceSize, length), input.AsSpan(NonceSize + length, TagSize), plain);
        }
        catch (AuthenticationTagMismatchException)
        {
            throw new CryptographicException("The encrypted text failed authentication (altered, or made with another key).");
        }

        return Encoding.UTF8.GetString(plain);
    }
}
