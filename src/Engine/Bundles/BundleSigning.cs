using System.Security.Cryptography;

namespace Engine.Bundles;

/// <summary>
/// The publisher's signing keys: ECDSA P-256. Public keys travel as Base64 SubjectPublicKeyInfo (or
/// PEM), private keys as Base64 PKCS#8 (or PEM); the private key stays with the content build.
/// </summary>
public static class BundleSigning
{
    /// <summary>Settings key of the publisher's public key that every opened bundle is checked with.</summary>
    public const string PublicKeySetting = "bundle.publicKey";

    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string ExportPublicKey(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    public static string ExportPrivateKey(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportPkcs8PrivateKey());
    }

    /// <summary>Reads a public key; throws <see cref="FormatException"/> or <see cref="CryptographicException"/> for anything else.</summary>
    public static ECDsa ImportPublicKey(string text) =>
        Import(text, static (key, der) => key.ImportSubjectPublicKeyInfo(der, out _));

    public static ECDsa ImportPrivateKey(string text) =>
        Import(text, static (key, der) => key.ImportPkcs8PrivateKey(der, out _));

    // A key is PEM text or the Base64 of its DER form; only P-256 is accepted.
    private static ECDsa Import(string text, Action<ECDsa, byte[]> importDer)
    {
        ArgumentNullException.ThrowIfNull(text);
        ECDsa key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                importDer(key, Convert.FromBase64String(text.Trim()));
            }

            RequireP256(key);
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static void RequireP256(ECDsa key)
    {
        if (key.KeySize != 256)
        {
            throw new CryptographicException("Bundle signing keys are ECDSA P-256 keys.");
        }
    }
}
