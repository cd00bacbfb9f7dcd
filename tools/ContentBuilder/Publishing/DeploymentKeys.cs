using System.Security.Cryptography;

namespace ContentBuilder.Publishing;

/// <summary>
/// The keys the deployed clients hold: the publisher's public key every bundle and list signature
/// is checked with, and the bundle key every bundle is decrypted with. A build belongs to the
/// deployment only when it opens with both.
/// </summary>
public sealed class DeploymentKeys(ECDsa publicKey, byte[] bundleKey) : IDisposable
{
    public ECDsa PublicKey { get; } = publicKey;

    public byte[] BundleKey { get; } = bundleKey;

    /// <summary>Whether <paramref name="signingKey"/> is the private half of the deployed public key.</summary>
    public bool IsPairedWith(ECDsa signingKey) =>
        signingKey.ExportSubjectPublicKeyInfo().AsSpan().SequenceEqual(PublicKey.ExportSubjectPublicKeyInfo());

    public void Dispose() => PublicKey.Dispose();
}
