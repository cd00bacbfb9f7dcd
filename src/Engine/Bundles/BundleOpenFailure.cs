namespace Engine.Bundles;

/// <summary>Why a bundle file did not open.</summary>
public enum BundleOpenFailure
{
    None,
    Missing,
    Truncated,
    NotABundle,
    UnknownFormatVersion,
    NoPublisherKey,
    BadSignature,
    NoDecryptionKey,
    WrongKey,
    Corrupt,
}
