/*
 * Checks DeterministicEcdsa in two ways. A fixed P-256 key and message must give one exact
 * signature, which pins how the nonce is derived. Fresh random keys and hashes must then give
 * signatures that the platform's own ECDsa accepts and that repeat for the same hash.
 */
using System.Security.Cryptography;
using System.Text;
using ContentBuilder.Signing;

namespace ContentBuilder.Tests.Signing;

public sealed class DeterministicEcdsaTests
{
    [Fact]
    public void SignHash_PublishedExample_GivesItsSignature()
    {
        // The P-256 / SHA-256 example for the message "sample" of the deterministic-ECDSA standard.
        using ECDsa key = ECDsa.Create(new ECParameters
        {
            Curve = ECCurve.NamedCurves.nistP256,
            D = Convert.FromHexString("C9AFA9D845BA75166B5C215767B1D6934E50C3DB36E89B127B8A622B120F6721"),
            Q = new ECPoint
            {
                X = Convert.FromHexString("60FED4BA255A9D31C961EB74C6356D68C049B8923B61FA6CE669622E60F29FB6"),
                Y = Convert.FromHexString("7903FE1008B8BC99A41AE9E95628BC64F2F1B20C2D7E9F5177A3C294D4462299"),
            },
        });
        using var signer = new DeterministicEcdsa(key);

        // SignHash takes the digest, not the message, so the hashing is done here.
        byte[] signature = signer.SignHash(SHA256.HashData(Encoding.ASCII.GetBytes("sample")));

        Assert.Equal(
            "EFD48B2AACB6A8FD1140DD9CD45E81D69D2C877B56AAF991C34D0EA84EAF3716" + "F7CB1C942D657C41D436C7A1B6E29F65F3E900DBB9AFF4064DC4AB2F843ACDA8",
            Convert.ToHexString(signature));
    }

    [Fact]
    public void SignHash_RandomKeysAndHashes_VerifiedByThePlatformAndRepeatable()
    {
        for (int i = 0; i < 20; i++)
        {
            using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            using var signer = new DeterministicEcdsa(key);
            byte[] hash = RandomNumberGenerator.GetBytes(32);

            byte[] signature = signer.SignHash(hash);

            // VerifyHash expects r and s joined at fixed width, 32 bytes each for this curve, not
            // a DER sequence.
            Assert.True(key.VerifyHash(hash, signature));
            Assert.Equal(signature, signer.SignHash(hash));
            // Rules out a signer that is repeatable because it ignores its input.
            Assert.NotEqual(signature, signer.SignHash(RandomNumberGenerator.GetBytes(32)));
        }
    }
}
