/*
 * Checks that the payload cipher gives back what it encrypted and that it notices damage.
 * Encrypted text is Base64, which the second test decodes, spoils and encodes again.
 */
using System.Security.Cryptography;
using Launcher.Server.Security;

namespace Server.Tests.Security;

public sealed class PayloadCipherTests
{
    [Fact]
    public void Decrypt_OfEncrypt_GivesTextBack()
    {
        string cipher = PayloadCipher.Encrypt("k", "{\"data\":{\"url\":\"http://x/ä/\"}}");

        Assert.Equal("{\"data\":{\"url\":\"http://x/ä/\"}}", PayloadCipher.Decrypt("k", cipher));
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("wrong key")]
    [InlineData("truncate")]
    public void Decrypt_AlteredOrWrongKey_Throws(string fault)
    {
        byte[] bytes = Convert.FromBase64String(PayloadCipher.Encrypt("k", "hello world"));
        string key = "k";
        switch (fault)
        {
            case "flip":
                // Changes a single bit; decryption must throw rather than return altered text.
                bytes[14] ^= 1;
                break;
            case "wrong key":
                key = "other";
                break;
            default:
                bytes = bytes[..20];
                break;
        }

        // ThrowsAny also accepts subclasses of CryptographicException, so the three faults may
        // raise different ones.
        Assert.ThrowsAny<CryptographicException>(() => PayloadCipher.Decrypt(key, Convert.ToBase64String(bytes)));
    }
}
