/*
 * Pins the sealed text format of TextCipher and its refusal of altered input. DeriveKey turns a
 * passphrase into the key, Encrypt returns Base64, and Decrypt reverses it or throws a
 * CryptographicException. One test opens a sealed text with AesGcm directly, so a change of layout
 * or key derivation fails even if Encrypt and Decrypt still agree with each other.
 */
using System.Security.Cryptography;
using System.Text;
using NativeHost.Crypto;

namespace NativeHost.Tests.Crypto;

public class TextCipherTests
{
    private static readonly byte[] s_key = TextCipher.DeriveKey("test-cipher-key");

    [Theory]
    [InlineData("")]
    [InlineData("{\"data\":{\"url\":\"http://127.0.0.1/res/\",\"status\":\"ok\"}}")]
    [InlineData("中文 and emoji \U0001F600")]
    public void Decrypt_OfEncrypt_ReturnsTheText(string text)
    {
        string sealedText = TextCipher.Encrypt(s_key, text);

        Assert.Equal(text, TextCipher.Decrypt(s_key, sealedText));
    }

    [Fact]
    public void Encrypt_Layout_IsNonceCiphertextTagInBase64()
    {
        byte[] raw = Convert.FromBase64String(TextCipher.Encrypt(s_key, "hello"));

        // Nonce 12, ciphertext as long as the UTF-8 text (5 for "hello"), tag 16: 33 bytes.
        Assert.Equal(12 + 5 + 16, raw.Length);
        // Re-decrypt by hand with the documented layout to pin it.
        byte[] plain = new byte[5];
        // The key is the plain SHA-256 of the passphrase's UTF-8 bytes.
        using var aes = new AesGcm(SHA256.HashData(Encoding.UTF8.GetBytes("test-cipher-key")), 16);
        aes.Decrypt(raw.AsSpan(0, 12), raw.AsSpan(12, 5), raw.AsSpan(17, 16), plain);
        Assert.Equal("hello", Encoding.UTF8.GetString(plain));
    }

    [Fact]
    public void Encrypt_SameTextTwice_UsesFreshNonces()
    {
        Assert.NotEqual(TextCipher.Encrypt(s_key, "same"), TextCipher.Encrypt(s_key, "same"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(14)]
    [InlineData(-1)]
    public void Decrypt_OneFlippedByte_IsRefused(int index)
    {
        byte[] raw = Convert.FromBase64String(TextCipher.Encrypt(s_key, "payload text"));
        // The 12-byte payload gives 40 raw bytes: index 0 hits the nonce, 12 and 14 the
        // ciphertext, and -1 stands for byte 39, the end of the tag.
        raw[index < 0 ? raw.Length - 1 : index] ^= 0x01;

        Assert.ThrowsAny<CryptographicException>(() => TextCipher.Decrypt(s_key, Convert.ToBase64String(raw)));
    }

    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("AAAA")]
    public void Decrypt_GarbageOrShort_IsRefused(string text)
    {
        // "AAAA" is valid Base64 but decodes to 3 bytes, fewer than the 28 that nonce and tag
        // need. Bad Base64 must surface as the same exception family, not as a FormatException.
        Assert.ThrowsAny<CryptographicException>(() => TextCipher.Decrypt(s_key, text));
    }

    [Fact]
    public void Decrypt_WithAnotherKey_IsRefused()
    {
        string sealedText = TextCipher.Encrypt(s_key, "payload");

        Assert.ThrowsAny<CryptographicException>(() => TextCipher.Decrypt(TextCipher.DeriveKey("other"), sealedText));
    }

    [Fact]
    public void DeriveKey_Empty_ThrowsWithoutKeyInMessage()
    {
        ArgumentException error = Assert.Throws<ArgumentException>(() => TextCipher.DeriveKey(""));
        Assert.Contains("not set", error.Message, StringComparison.Ordinal);
    }
}
