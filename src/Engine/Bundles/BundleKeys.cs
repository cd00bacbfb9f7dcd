using System.Security.Cryptography;
using Engine.Platform;

namespace Engine.Bundles;

/// <summary>
/// The two keys every bundle opens with: the bundle decryption key (16 bytes, installed by the
/// launcher before its first bundle) and the publisher's public signing key (setting
/// "bundle.publicKey"). The running engine owns one set (<see cref="EngineRuntime.BundleKeys"/>);
/// a tool or a test that opens bundles without an engine passes its own.
/// </summary>
public sealed record BundleKeys
{
    private readonly byte[]? _decryptionKey;

    private BundleKeys(byte[]? decryptionKey, ECDsa? publisherKey, string? publisherKeyProblem)
    {
        _decryptionKey = decryptionKey;
        PublisherKey = publisherKey;
        PublisherKeyProblem = publisherKeyProblem;
    }

    /// <summary>No keys: nothing opens.</summary>
    public static BundleKeys None { get; } = new(null, null, NotConfigured);

    public bool HasDecryptionKey => _decryptionKey is not null;

    /// <summary>Where the decryption key came from ("\"bundle.key\" from the settings file '...'"), for the line of a bundle it does not open.</summary>
    public string? DecryptionKeyOrigin { get; init; }

    /// <summary>The publisher's ECDSA P-256 public key; none when the setting is missing or holds no such key.</summary>
    public ECDsa? PublisherKey { get; }

    /// <summary>Why there is no publisher key, as the error line of a bundle that did not open says it.</summary>
    internal string? PublisherKeyProblem { get; }

    internal ReadOnlySpan<byte> DecryptionKey => _decryptionKey;

    private static string NotConfigured => $"no publisher key is configured (setting \"{BundleSigning.PublicKeySetting}\")";

    public static BundleKeys Create(string decryptionKey, ECDsa publisherKey) =>
        None.WithPublisherKey(publisherKey).WithDecryptionKey(decryptionKey);

    /// <summary>The publisher key of the settings (<see cref="BundleSigning.PublicKeySetting"/>), no decryption key yet.</summary>
    public static BundleKeys FromSettings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return None.WithPublisherKey(settings[BundleSigning.PublicKeySetting]);
    }

    /// <summary>These keys with another decryption key: exactly 16 ASCII characters.</summary>
    public BundleKeys WithDecryptionKey(string key) => WithDecryptionKey(BundleFormat.KeyFromText(key));

    public BundleKeys WithDecryptionKey(ReadOnlySpan<byte> key)
    {
        if (key.Length != BundleFormat.KeySize)
        {
            throw new ArgumentException("The bundle key must be 16 bytes.", nameof(key));
        }

        return new BundleKeys(key.ToArray(), PublisherKey, PublisherKeyProblem);
    }

    public BundleKeys WithoutDecryptionKey() => new(null, PublisherKey, PublisherKeyProblem);

    public BundleKeys WithPublisherKey(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return new BundleKeys(_decryptionKey, key, null) { DecryptionKeyOrigin = DecryptionKeyOrigin };
    }

    /// <summary>
    /// These keys with the publisher key read from its text (<see cref="BundleSigning.ImportPublicKey"/>);
    /// a missing or unreadable text leaves no publisher key, and bundles then say why they do not open.
    /// </summary>
    public BundleKeys WithPublisherKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return new BundleKeys(_decryptionKey, null, NotConfigured) { DecryptionKeyOrigin = DecryptionKeyOrigin };
        }

        try
        {
            return new BundleKeys(_decryptionKey, BundleSigning.ImportPublicKey(text), null) { DecryptionKeyOrigin = DecryptionKeyOrigin };
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException)
        {
            return new BundleKeys(_decryptionKey, null, $"the publisher key (setting \"{BundleSigning.PublicKeySetting}\") is not an ECDSA P-256 public key") { DecryptionKeyOrigin = DecryptionKeyOrigin };
        }
    }

    /// <summary>These keys with the publisher key (or the reason there is none) of another set.</summary>
    public BundleKeys WithPublisherKeyOf(BundleKeys other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return new BundleKeys(_decryptionKey, other.PublisherKey, other.PublisherKeyProblem) { DecryptionKeyOrigin = DecryptionKeyOrigin };
    }

    // The key bytes stay out of texts (a record would print them).
    public override string ToString() =>
        $"BundleKeys {{ decryption key {(HasDecryptionKey ? "installed" : "none")}, publisher key {(PublisherKey is null ? "none" : "set")} }}";
}
