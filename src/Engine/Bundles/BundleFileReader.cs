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
            // FileShare.Read admits other readers but asks that no writer opens the file
            // meanwhile, which matters because header, directory, payload and signature are
            // fetched by separate reads.
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both types derive from IOException, so this handler must stay ahead of the broader
            // one. The two share the Missing kind and differ only in the reason text.
            return Fail(BundleOpenFailure.Missing, "the file is missing", out failure, out reason);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(BundleOpenFailure.Missing, "the file cannot be read (" + ex.Message + ")", out failure, out reason);
        }

        // The handle closes on success and failure alike; the returned entries are built from
        // bytes in memory and don't need it.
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

    // Each step either passes or says why the bundle is refused; the first refusal is the answer.
    private static Dictionary<string, BundleEntry>? Read(string path, SafeFileHandle handle, BundleKeys keys, out BundleOpenFailure failure, out string? reason)
    {
        byte[] header = new byte[BundleFormat.HeaderSize];
        Dictionary<string, BundleEntry>? entries = null;
        if ((ReadHeader(handle, header, out BundleFormat.Header info)
            ?? MissingKey(keys, out ECDsa? publisherKey)
            ?? ReadDirectory(handle, header, info, keys, publisherKey!, out byte[] sealedDirectory, out List<BundleDirectoryItem>? items)
            ?? ReadPayload(path, handle, header, info, keys, publisherKey!, sealedDirectory, items!, out entries)) is { } refused)
        {
            return Fail(refused.Kind, refused.Text, out failure, out reason);
        }

        failure = BundleOpenFailure.None;
        reason = null;
        return entries;
    }

    // The header, and a file exactly as long as the header says: header, payload, signature.
    private static Refused? ReadHeader(SafeFileHandle handle, byte[] header, out BundleFormat.Header info)
    {
        info = default;
        long fileLength = RandomAccess.GetLength(handle);
        if (fileLength < BundleFormat.HeaderSize || BundlePayloadReader.ReadFully(handle, header, 0) < BundleFormat.HeaderSize)
        {
            return Truncated;
        }

        if (!header.AsSpan(0, 4).SequenceEqual(BundleFormat.Magic))
        {
            return new(BundleOpenFailure.NotABundle, "the file is not an asset bundle");
        }

        info = BundleFormat.Header.Read(header);
        if (info.Version != BundleFormat.Version)
        {
            return new(BundleOpenFailure.UnknownFormatVersion, $"unknown format version {info.Version}");
        }

        if (info.ChunkSize is < BundleFormat.MinChunkSize or > BundleFormat.MaxChunkSize || info.AssetCount < 0
            || info.DirectoryLength < 0 || info.PayloadLength < BundleFormat.SealedLength(info.DirectoryLength, Math.Max(info.ChunkSize, 1)))
        {
            return CorruptHeader;
        }

        long expected = BundleFormat.HeaderSize + info.PayloadLength + BundleFormat.SignatureSize;
        if (expected > Array.MaxLength)
        {
            return CorruptHeader;
        }

        if (fileLength < expected)
        {
            return Truncated;
        }

        return fileLength > expected ? new(BundleOpenFailure.Corrupt, "the file has bytes after its signature") : null;
    }

    private static Refused? MissingKey(BundleKeys keys, out ECDsa? publisherKey)
    {
        publisherKey = keys.PublisherKey;
        if (publisherKey is null)
        {
            return new(BundleOpenFailure.NoPublisherKey, keys.PublisherKeyProblem ?? "no publisher key is set");
        }

        return keys.HasDecryptionKey ? null : new(BundleOpenFailure.NoDecryptionKey, "no bundle decryption key is installed");
    }

    // The directory comes first: its lengths say where each asset's bytes go. It is small, is
    // read once, and the same bytes are hashed for the signature in the payload's step.
    private static Refused? ReadDirectory(
        SafeFileHandle handle, byte[] header, BundleFormat.Header info, BundleKeys keys, ECDsa publisherKey, out byte[] sealedDirectory, out List<BundleDirectoryItem>? items)
    {
        items = null;
        sealedDirectory = new byte[BundleFormat.SealedLength(info.DirectoryLength, info.ChunkSize)];
        if (BundlePayloadReader.ReadFully(handle, sealedDirectory, BundleFormat.HeaderSize) < sealedDirectory.Length)
        {
            return Truncated;
        }

        bool directoryOpens = BundlePayloadReader.TryOpenDirectory(header, info, sealedDirectory, keys.DecryptionKey, out byte[] directory);
        if (directoryOpens && BundleDirectory.TryParse(directory, info, out items))
        {
            return null;
        }

        // Nothing of the bundle is used, but the reason must be the same as if the signature had
        // been checked first: a bundle that is not the publisher's is refused as such.
        if (!BundlePayloadReader.TryHashWhole(handle, info.PayloadLength, out byte[] wholeHashes) || !TryReadSignature(handle, info, out byte[]? wholeSignature))
        {
            return Truncated;
        }

        if (!Verify(publisherKey, header, wholeHashes, wholeSignature))
        {
            return BadSignature;
        }

        // The signature holds, so the bytes are the publisher's: a failing tag can only mean another key.
        return directoryOpens
            ? new(BundleOpenFailure.Corrupt, "the asset directory is corrupt")
            : WrongKey;
    }

    // Every asset is read, hashed for the signature and decrypted; only a bundle whose signature
    // holds and whose every asset opened is handed out.
    private static Refused? ReadPayload(
        string path, SafeFileHandle handle, byte[] header, BundleFormat.Header info, BundleKeys keys, ECDsa publisherKey,
        byte[] sealedDirectory, List<BundleDirectoryItem> items, out Dictionary<string, BundleEntry>? entries)
    {
        entries = null;
        var payload = new BundlePayloadReader(handle, header, info, sealedDirectory, items);
        if (!payload.TryReadHashAndDecrypt(keys.DecryptionKey, out byte[] blockHashes, out bool decrypted) || !TryReadSignature(handle, info, out byte[]? signature))
        {
            return Truncated;
        }

        if (!Verify(publisherKey, header, blockHashes, signature))
        {
            return BadSignature;
        }

        if (!decrypted)
        {
            return WrongKey;
        }

        var opened = new Dictionary<string, BundleEntry>(items.Count, StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < items.Count; i++)
        {
            (BundleAssetKind kind, string name, _) = items[i];
            BundleEntry? entry = BundleEntry.Create(kind, name, payload.Contents[i], path);
            if (entry is null)
            {
                return new(BundleOpenFailure.Corrupt, $"the asset '{name}' is corrupt");
            }

            opened.Add(name, entry);
        }

        entries = opened;
        return null;
    }

    private static Refused Truncated => new(BundleOpenFailure.Truncated, "the file is truncated");

    private static Refused CorruptHeader => new(BundleOpenFailure.Corrupt, "the header is corrupt");

    private static Refused BadSignature => new(BundleOpenFailure.BadSignature, "the publisher signature does not match");

    private static Refused WrongKey => new(BundleOpenFailure.WrongKey, "the decryption key is wrong");

    private static bool TryReadSignature(SafeFileHandle handle, BundleFormat.Header info, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out byte[]? signature)
    {
        byte[] bytes = new byte[BundleFormat.SignatureSize];
        // The signature follows the payload directly, at offset 156 for a 116-byte payload; a
        // short read yields null, which callers report as Truncated.
        signature = BundlePayloadReader.ReadFully(handle, bytes, BundleFormat.HeaderSize + info.PayloadLength) == bytes.Length ? bytes : null;
        return signature is not null;
    }

    private static bool Verify(ECDsa publisherKey, byte[] header, byte[] blockHashes, byte[] signature)
    {
        // The digest covers the header as well as the block hashes, and is computed outside the
        // lock so that concurrent opens wait only for the verification itself.
        byte[] digest = BundleFormat.SignedDigest(header, blockHashes);
        // One key object serves every open; ECDsa instances are not safe for concurrent use.
        lock (publisherKey)
        {
            return publisherKey.VerifyHash(digest, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
    }

    /// <summary>
    /// Always returns null, which lets a check set both out values and leave in a single return
    /// statement.
    /// </summary>
    private static Dictionary<string, BundleEntry>? Fail(BundleOpenFailure kind, string text, out BundleOpenFailure failure, out string? reason)
    {
        failure = kind;
        reason = text;
        return null;
    }

    /// <summary>Why a step refused the bundle.</summary>
    private readonly record struct Refused(BundleOpenFailure Kind, string Text);
}
