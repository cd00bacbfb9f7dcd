using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Engine.Bundles;

/// <summary>
/// Checks the publisher signature of a bundle file on its own, without the decryption key, so a
/// download can refuse a bundle that would not open before it takes the place of the old copy.
/// A file that does not begin as a bundle does is not one and passes (a text asset, for example).
/// </summary>
public static class BundleSignatureCheck
{
    /// <summary>Why the bundle at <paramref name="path"/> is refused, or none when it is no bundle or its signature holds.</summary>
    public static string? Refusal(string path, ECDsa publisherKey)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(publisherKey);
        using SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        byte[] header = new byte[BundleFormat.HeaderSize];
        int read = BundlePayloadReader.ReadFully(handle, header, 0);
        if (!IsBundle(header.AsSpan(0, read)))
        {
            return null;
        }

        if (Problem(header, read, RandomAccess.GetLength(handle)) is string problem)
        {
            return problem;
        }

        long payloadLength = BundleFormat.Header.Read(header).PayloadLength;
        byte[] signature = new byte[BundleFormat.SignatureSize];
        if (!BundlePayloadReader.TryHashWhole(handle, payloadLength, out byte[] blockHashes)
            || BundlePayloadReader.ReadFully(handle, signature, BundleFormat.HeaderSize + payloadLength) < signature.Length)
        {
            return "the bundle is truncated";
        }

        return Verify(publisherKey, header, blockHashes, signature);
    }

    /// <summary>The same for a whole file held in memory.</summary>
    public static string? Refusal(ReadOnlySpan<byte> file, ECDsa publisherKey)
    {
        ArgumentNullException.ThrowIfNull(publisherKey);
        if (!IsBundle(file))
        {
            return null;
        }

        int read = Math.Min(file.Length, BundleFormat.HeaderSize);
        if (Problem(file[..read], read, file.Length) is string problem)
        {
            return problem;
        }

        ReadOnlySpan<byte> header = file[..BundleFormat.HeaderSize];
        ReadOnlySpan<byte> payload = file.Slice(BundleFormat.HeaderSize, (int)BundleFormat.Header.Read(header).PayloadLength);
        int blocks = BundleFormat.BlockCount(payload.Length);
        byte[] blockHashes = new byte[blocks * SHA256.HashSizeInBytes];
        for (int i = 0; i < blocks; i++)
        {
            int start = i * BundleFormat.SignatureBlockSize;
            SHA256.HashData(payload.Slice(start, Math.Min(BundleFormat.SignatureBlockSize, payload.Length - start)), blockHashes.AsSpan(i * SHA256.HashSizeInBytes));
        }

        return Verify(publisherKey, header, blockHashes, file[(BundleFormat.HeaderSize + payload.Length)..]);
    }

    private static bool IsBundle(ReadOnlySpan<byte> start) =>
        start.Length >= BundleFormat.Magic.Length && start[..BundleFormat.Magic.Length].SequenceEqual(BundleFormat.Magic);

    private static string? Problem(ReadOnlySpan<byte> header, int read, long fileLength)
    {
        if (read < BundleFormat.HeaderSize)
        {
            return "the bundle is truncated";
        }

        long payloadLength = BundleFormat.Header.Read(header).PayloadLength;
        return payloadLength < 0 || fileLength != BundleFormat.HeaderSize + payloadLength + BundleFormat.SignatureSize
            ? "the bundle's length does not match its header"
            : null;
    }

    private static string? Verify(ECDsa publisherKey, ReadOnlySpan<byte> header, ReadOnlySpan<byte> blockHashes, ReadOnlySpan<byte> signature)
    {
        byte[] digest = BundleFormat.SignedDigest(header, blockHashes);
        // One key object serves every check and every open; ECDsa instances are not safe for concurrent use.
        lock (publisherKey)
        {
            return publisherKey.VerifyHash(digest, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
                ? null
                : "the publisher signature does not match";
        }
    }
}
