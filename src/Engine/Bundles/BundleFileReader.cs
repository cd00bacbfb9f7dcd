using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Engine.Bundles;

/// <summary>
/// Opens a bundle file and checks all of it before anything is handed out: size, format version,
/// the publisher signature over every byte, and the authenticated decryption of every asset. A
/// bundle is either whole or refused with the reason.
/// </summary>
internal static class BundleFileReader
{
    public static Dictionary<string, BundleEntry>? Open(string path, BundleKeys keys, out BundleOpenFailure failure, out string? reason)
    {
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return Fail(BundleOpenFailure.Missing, "the file is missing", out failure, out reason);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(BundleOpenFailure.Missing, "the file cannot be read (" + ex.Message + ")", out failure, out reason);
        }

        using (handle)
        {
            try
            {
                return Read(path, handle, keys, out failure, out reason);
            }
            catch (IOException ex)
            {
                return Fail(BundleOpenFailure.Truncated, "the file could not be read to its end (" + ex.Message + ")", out failure, out reason);
            }
        }
    }

    private static Dictionary<string, BundleEntry>? Read(string path, SafeFileHandle handle, BundleKeys keys, out BundleOpenFailure failure, out string? reason)
    {
        long fileLength = RandomAccess.GetLength(handle);
        byte[] header = new byte[BundleFormat.HeaderSize];
        if (fileLength < BundleFormat.HeaderSize || BundlePayloadReader.ReadFully(handle, header, 0) < BundleFormat.HeaderSize)
        {
            return Fail(BundleOpenFailure.Truncated, "the file is truncated", out failure, out reason);
        }

        if (!header.AsSpan(0, 4).SequenceEqual(BundleFormat.Magic))
        {
            return Fail(BundleOpenFailure.NotABundle, "the file is not an asset bundle", out failure, out reason);
        }

        BundleFormat.Header info = BundleFormat.Header.Read(header);
        if (info.Version != BundleFormat.Version)
        {
            return Fail(BundleOpenFailure.UnknownFormatVersion, $"unknown format version {info.Version}", out failure, out reason);
        }

        if (info.ChunkSize is < BundleFormat.MinChunkSize or > BundleFormat.MaxChunkSize || info.AssetCount < 0
            || info.DirectoryLength < 0 || info.PayloadLength < BundleFormat.SealedLength(info.DirectoryLength, Math.Max(info.ChunkSize, 1)))
        {
            return Fail(BundleOpenFailure.Corrupt, "the header is corrupt", out failure, out reason);
        }

        long expected = BundleFormat.HeaderSize + info.PayloadLength + BundleFormat.SignatureSize;
        if (expected > Array.MaxLength)
        {
            return Fail(BundleOpenFailure.Corrupt, "the header is corrupt", out failure, out reason);
        }

        if (fileLength < expected)
        {
            return Fail(BundleOpenFailure.Truncated, "the file is truncated", out failure, out reason);
        }

        if (fileLength > expected)
        {
            return Fail(BundleOpenFailure.Corrupt, "the file has bytes after its signature", out failure, out reason);
        }

        ECDsa? publisherKey = keys.PublisherKey;
        if (publisherKey is null)
        {
            return Fail(BundleOpenFailure.NoPublisherKey, keys.PublisherKeyProblem ?? "no publisher key is set", out failure, out reason);
        }

        if (!keys.HasDecryptionKey)
        {
            return Fail(BundleOpenFailure.NoDecryptionKey, "no bundle decryption key is installed", out failure, out reason);
        }

        // The directory comes first: its lengths say where each asset's bytes go. It is small, is
        // read once, and the same bytes are hashed for the signature below.
        byte[] sealedDirectory = new byte[BundleFormat.SealedLength(info.DirectoryLength, info.ChunkSize)];
        if (BundlePayloadReader.ReadFully(handle, sealedDirectory, BundleFormat.HeaderSize) < sealedDirectory.Length)
        {
            return Fail(BundleOpenFailure.Truncated, "the file is truncated", out failure, out reason);
        }

        bool directoryOpens = BundlePayloadReader.TryOpenDirectory(header, info, sealedDirectory, keys.DecryptionKey, out byte[] directory);
        List<BundleDirectoryItem>? items = null;
        if (!directoryOpens || !BundleDirectory.TryParse(directory, info, out items))
        {
            // Nothing of the bundle is used, but the reason must be the same as if the signature had
            // been checked first: a bundle that is not the publisher's is refused as such.
            if (!BundlePayloadReader.TryHashWhole(handle, info.PayloadLength, out byte[] wholeHashes) || !TryReadSignature(handle, info, out byte[]? wholeSignature))
            {
                return Fail(BundleOpenFailure.Truncated, "the file is truncated", out failure, out reason);
            }

            if (!Verify(publisherKey, header, wholeHashes, wholeSignature))
            {
                return Fail(BundleOpenFailure.BadSignature, "the publisher signature does not match", out failure, out reason);
            }

            // The signature holds, so the bytes are the publisher's: a failing tag can only mean another key.
            return directoryOpens
                ? Fail(BundleOpenFailure.Corrupt, "the asset directory is corrupt", out failure, out reason)
                : Fail(BundleOpenFailure.WrongKey, "the decryption key is wrong", out failure, out reason);
        }

        var payload = new BundlePayloadReader(handle, header, info, sealedDirectory, items);
        if (!payload.TryReadHashAndDecrypt(keys.DecryptionKey, out byte[] blockHashes, out bool decrypted) || !TryReadSignature(handle, info, out byte[]? signature))
        {
            return Fail(BundleOpenFailure.Truncated, "the file is truncated", out failure, out reason);
        }

        if (!Verify(publisherKey, header, blockHashes, signature))
        {
            return Fail(BundleOpenFailure.BadSignature, "the publisher signature does not match", out failure, out reason);
        }

        if (!decrypted)
        {
            return Fail(BundleOpenFailure.WrongKey, "the decryption key is wrong", out failure, out reason);
        }

        var entries = new Dictionary<string, BundleEntry>(items.Count, StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < items.Count; i++)
        {
            (BundleAssetKind kind, string name, _) = items[i];
            BundleEntry? entry = BundleEntry.Create(kind, name, payload.Contents[i], path);
            if (entry is null)
            {
                return Fail(BundleOpenFailure.Corrupt, $"the asset '{name}' is corrupt", out failure, out reason);
            }

            entries.Add(name, entry);
        }

        failure = BundleOpenFailure.None;
        reason = null;
        return entries;
    }

    private static bool TryReadSignature(SafeFileHandle handle, BundleFormat.Header info, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out byte[]? signature)
    {
        byte[] bytes = new byte[BundleFormat.SignatureSize];
        signature = BundlePayloadReader.ReadFully(handle, bytes, BundleFormat.HeaderSize + info.PayloadLength) == bytes.Length ? bytes : null;
        return signature is not null;
    }

    private static bool Verify(ECDsa publisherKey, byte[] header, byte[] blockHashes, byte[] signature)
    {
        byte[] digest = BundleFormat.SignedDigest(header, blockHashes);
        // One key object serves every open; ECDsa instances are not safe for concurrent use.
        lock (publisherKey)
        {
            return publisherKey.VerifyHash(digest, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
    }

    private static Dictionary<string, BundleEntry>? Fail(BundleOpenFailure kind, string text, out BundleOpenFailure failure, out string? reason)
    {
        failure = kind;
        reason = text;
        return null;
    }
}
