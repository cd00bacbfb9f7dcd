using System.Security.Cryptography;
using System.Text;
using Engine.Net;
using Engine.Platform;
using Engine.Scenes;
using Formats.Bundles;
using Microsoft.Win32.SafeHandles;

namespace Engine.Bundles;

/// <summary>
/// An opened bundle file. Opening checks everything up front (size, format version, publisher
/// signature, authenticated decryption of every asset), so a bundle is either whole or not opened.
/// Assets come out by name; unloading drops the bundle while the assets already taken stay usable.
/// </summary>
public sealed class AssetBundle
{
    private static readonly object s_keyGate = new();
    private static byte[]? s_decryptionKey;
    private static (string Text, ECDsa Key)? s_publisherKey;

    private readonly Dictionary<string, Entry> _entries;
    private bool _unloaded;

    private AssetBundle(string path, Dictionary<string, Entry> entries)
    {
        FilePath = path;
        _entries = entries;
    }

    /// <summary>The path the bundle was opened from.</summary>
    public string FilePath { get; }

    public bool IsUnloaded => _unloaded;

    /// <summary>Names of the assets in the bundle, in the order they were written.</summary>
    public IReadOnlyCollection<string> AssetNames => _unloaded ? [] : _entries.Keys;

    /// <summary>Installs the process-wide key every bundle is decrypted with: exactly 16 ASCII characters.</summary>
    public static void SetDecryptionKey(string key) => SetDecryptionKey(BundleFormat.KeyFromText(key));

    public static void SetDecryptionKey(ReadOnlySpan<byte> key)
    {
        if (key.Length != BundleFormat.KeySize)
        {
            throw new ArgumentException("The bundle key must be 16 bytes.", nameof(key));
        }

        Volatile.Write(ref s_decryptionKey, key.ToArray());
    }

    internal static void ClearDecryptionKey() => Volatile.Write(ref s_decryptionKey, null);

    /// <summary>Opens a bundle file; none when it cannot be opened, with one error line that says why.</summary>
    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, out _);

    public static AssetBundle? LoadFromFile(string path, out BundleOpenFailure failure)
    {
        ArgumentNullException.ThrowIfNull(path);
        AssetBundle? bundle = Open(path, out failure, out string? reason);
        if (bundle is null)
        {
            Log.Error($"Asset bundle '{path}' did not open: {reason}");
        }

        return bundle;
    }

    /// <summary>
    /// Opens a bundle file with the given keys instead of the process-wide ones (a publishing tool
    /// checks a build against a deployment's keys this way); nothing is logged, the reason says why.
    /// </summary>
    public static AssetBundle? OpenWithKeys(string path, ReadOnlySpan<byte> decryptionKey, ECDsa publisherKey, out BundleOpenFailure failure, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(publisherKey);
        if (decryptionKey.Length != BundleFormat.KeySize)
        {
            throw new ArgumentException("The bundle key must be 16 bytes.", nameof(decryptionKey));
        }

        return Open(path, out failure, out reason, (decryptionKey.ToArray(), publisherKey));
    }

    /// <summary>The asset of that name (names compare ignoring letter case), or none when the bundle has none.</summary>
    public object? LoadAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_unloaded)
        {
            throw new InvalidOperationException($"The asset bundle '{FilePath}' was unloaded.");
        }

        if (!_entries.TryGetValue(name, out Entry? entry))
        {
            return null;
        }

        return entry.Resolve();
    }

    /// <summary>Drops the bundle's contents; assets taken from it before stay valid.</summary>
    public void Unload()
    {
        _unloaded = true;
        _entries.Clear();
    }

    public override string ToString() => Path.GetFileName(FilePath);

    private static AssetBundle? Open(string path, out BundleOpenFailure failure, out string? reason, (byte[] DecryptionKey, ECDsa PublisherKey)? keys = null)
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
                return Read(path, handle, out failure, out reason, keys);
            }
            catch (IOException ex)
            {
                return Fail(BundleOpenFailure.Truncated, "the file could not be read to its end (" + ex.Message + ")", out failure, out reason);
            }
        }
    }

    private static AssetBundle? Read(string path, SafeFileHandle handle, out BundleOpenFailure failure, out string? reason, (byte[] DecryptionKey, ECDsa PublisherKey)? keys)
    {
        long fileLength = RandomAccess.GetLength(handle);
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        if (fileLength < BundleFormat.HeaderSize || ReadFully(handle, header, 0) < BundleFormat.HeaderSize)
        {
            return Fail(BundleOpenFailure.Truncated, "the file is truncated", out failure, out reason);
        }

        if (!header[..4].SequenceEqual(BundleFormat.Magic))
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

        string? keyProblem = null;
        ECDsa? publisherKey = keys is { } given ? given.PublisherKey : PublisherKey(out keyProblem);
        if (publisherKey is null)
        {
            return Fail(BundleOpenFailure.NoPublisherKey, keyProblem!, out failure, out reason);
        }

        byte[]? key = keys?.DecryptionKey ?? Volatile.Read(ref s_decryptionKey);
        if (key is null)
        {
            return Fail(BundleOpenFailure.NoDecryptionKey, "no bundle decryption key is installed", out failure, out reason);
        }

        byte[] file = GC.AllocateUninitializedArray<byte>((int)expected);
        header.CopyTo(file);
        if (!ReadAndHash(handle, file, info.PayloadLength, out byte[] blockHashes))
        {
            return Fail(BundleOpenFailure.Truncated, "the file is truncated", out failure, out reason);
        }

        byte[] digest = BundleFormat.SignedDigest(file.AsSpan(0, BundleFormat.HeaderSize), blockHashes);
        bool signed;
        lock (publisherKey)
        {
            signed = publisherKey.VerifyHash(digest, file.AsSpan((int)(expected - BundleFormat.SignatureSize)), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }

        if (!signed)
        {
            return Fail(BundleOpenFailure.BadSignature, "the publisher signature does not match", out failure, out reason);
        }

        // The signature holds, so the bytes are the publisher's: a failing tag can only mean another key.
        var reader = new PayloadReader(file, info, key);
        if (!reader.TryOpenSegment(info.DirectoryLength, out byte[] directory))
        {
            return Fail(BundleOpenFailure.WrongKey, "the decryption key is wrong", out failure, out reason);
        }

        if (!TryParseDirectory(directory, info, out List<(BundleAssetKind Kind, string Name, long Length)>? items))
        {
            return Fail(BundleOpenFailure.Corrupt, "the asset directory is corrupt", out failure, out reason);
        }

        if (!reader.TryOpenAll(items, out byte[][] contents))
        {
            return Fail(BundleOpenFailure.WrongKey, "the decryption key is wrong", out failure, out reason);
        }

        var entries = new Dictionary<string, Entry>(items.Count, StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < items.Count; i++)
        {
            (BundleAssetKind kind, string name, _) = items[i];
            Entry? entry = Entry.Create(kind, name, contents[i], path);
            if (entry is null)
            {
                return Fail(BundleOpenFailure.Corrupt, $"the asset '{name}' is corrupt", out failure, out reason);
            }

            entries.Add(name, entry);
        }

        failure = BundleOpenFailure.None;
        reason = null;
        return new AssetBundle(path, entries);
    }

    private static bool TryParseDirectory(byte[] directory, BundleFormat.Header info, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out List<(BundleAssetKind Kind, string Name, long Length)>? items)
    {
        items = null;
        // Each entry takes at least 11 bytes, which bounds the count a directory can hold.
        if (info.AssetCount > directory.Length / 11)
        {
            return false;
        }

        var list = new List<(BundleAssetKind, string, long)>(info.AssetCount);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var span = new BundleFieldReader(directory);
        long sealedTotal = BundleFormat.SealedLength(info.DirectoryLength, info.ChunkSize);
        ushort flags = 0;
        for (int i = 0; i < info.AssetCount; i++)
        {
            if (!span.TryReadByte(out byte kind) || !BundleFormat.IsKnownKind(kind) || !span.TryReadName(out string? name)
                || !span.TryReadUInt64(out ulong length) || length > (ulong)Array.MaxLength || !names.Add(name))
            {
                return false;
            }

            sealedTotal += BundleFormat.SealedLength((long)length, info.ChunkSize);
            flags |= BundleFormat.FlagOf((BundleAssetKind)kind);
            list.Add(((BundleAssetKind)kind, name, (long)length));
        }

        if (!span.AtEnd || sealedTotal != info.PayloadLength || flags != info.KindFlags)
        {
            return false;
        }

        items = list;
        return true;
    }

    /// <summary>Reads the payload and signature into <paramref name="file"/>, hashing each signature block as it arrives.</summary>
    private static bool ReadAndHash(SafeFileHandle handle, byte[] file, long payloadLength, out byte[] blockHashes)
    {
        int blocks = BundleFormat.BlockCount(payloadLength);
        byte[] hashes = new byte[blocks * SHA256.HashSizeInBytes];
        blockHashes = hashes;
        int complete = 1;
        Parallel.For(0, blocks, new ParallelOptions { MaxDegreeOfParallelism = blocks < 4 ? 1 : -1 }, i =>
        {
            long start = BundleFormat.HeaderSize + ((long)i * BundleFormat.SignatureBlockSize);
            int length = (int)Math.Min(BundleFormat.SignatureBlockSize, payloadLength - ((long)i * BundleFormat.SignatureBlockSize));
            Span<byte> block = file.AsSpan((int)start, length);
            try
            {
                if (ReadFully(handle, block, start) < length)
                {
                    Volatile.Write(ref complete, 0);
                    return;
                }
            }
            catch (IOException)
            {
                // Reported as a short file; an exception here would surface as an aggregate instead.
                Volatile.Write(ref complete, 0);
                return;
            }

            SHA256.HashData(block, hashes.AsSpan(i * SHA256.HashSizeInBytes, SHA256.HashSizeInBytes));
        });
        long signatureAt = BundleFormat.HeaderSize + payloadLength;
        return complete == 1 && ReadFully(handle, file.AsSpan((int)signatureAt, BundleFormat.SignatureSize), signatureAt) == BundleFormat.SignatureSize;
    }

    private static int ReadFully(SafeFileHandle handle, Span<byte> target, long offset)
    {
        int total = 0;
        while (total < target.Length)
        {
            int read = RandomAccess.Read(handle, target[total..], offset + total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        return total;
    }

    private static ECDsa? PublisherKey(out string? problem)
    {
        string? text = Settings.Current[BundleSigning.PublicKeySetting];
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = $"no publisher key is configured (setting \"{BundleSigning.PublicKeySetting}\")";
            return null;
        }

        lock (s_keyGate)
        {
            if (s_publisherKey is { } cached && cached.Text == text)
            {
                problem = null;
                return cached.Key;
            }

            try
            {
                ECDsa key = BundleSigning.ImportPublicKey(text);
                s_publisherKey = (text, key);
                problem = null;
                return key;
            }
            catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException)
            {
                problem = $"the publisher key (setting \"{BundleSigning.PublicKeySetting}\") is not an ECDSA P-256 public key";
                return null;
            }
        }
    }

    private static AssetBundle? Fail(BundleOpenFailure kind, string text, out BundleOpenFailure failure, out string? reason)
    {
        failure = kind;
        reason = text;
        return null;
    }

    /// <summary>Opens the sealed segments of a verified payload.</summary>
    private sealed class PayloadReader(byte[] file, BundleFormat.Header info, byte[] key)
    {
        private readonly int _chunkSize = info.ChunkSize;

        public bool TryOpenSegment(long plainLength, out byte[] plain)
        {
            plain = GC.AllocateUninitializedArray<byte>((int)plainLength);
            using var aes = new AesGcm(key, BundleFormat.TagSize);
            int chunks = BundleFormat.ChunkCount(plainLength, _chunkSize);
            for (int c = 0; c < chunks; c++)
            {
                if (!OpenChunk(aes, BundleFormat.HeaderSize, 0, c, plain))
                {
                    return false;
                }
            }

            return true;
        }

        public bool TryOpenAll(List<(BundleAssetKind Kind, string Name, long Length)> items, out byte[][] contents)
        {
            var outputs = new byte[items.Count][];
            var work = new List<(int Item, long Offset, uint FirstNumber, int Chunk)>();
            long offset = BundleFormat.HeaderSize + BundleFormat.SealedLength(info.DirectoryLength, _chunkSize);
            uint number = (uint)BundleFormat.ChunkCount(info.DirectoryLength, _chunkSize);
            for (int i = 0; i < items.Count; i++)
            {
                long length = items[i].Length;
                outputs[i] = length == 0 ? [] : GC.AllocateUninitializedArray<byte>((int)length);
                int chunks = BundleFormat.ChunkCount(length, _chunkSize);
                for (int c = 0; c < chunks; c++)
                {
                    work.Add((i, offset, number, c));
                }

                offset += BundleFormat.SealedLength(length, _chunkSize);
                number += (uint)chunks;
            }

            int ok = 1;
            Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = work.Count < 4 ? 1 : -1 },
                () => new AesGcm(key, BundleFormat.TagSize),
                (w, _, aes) =>
                {
                    (int item, long segmentOffset, uint firstNumber, int chunk) = work[w];
                    if (Volatile.Read(ref ok) == 1 && !OpenChunk(aes, segmentOffset, firstNumber, chunk, outputs[item]))
                    {
                        Volatile.Write(ref ok, 0);
                    }

                    return aes;
                },
                aes => aes.Dispose());
            contents = outputs;
            return ok == 1;
        }

        /// <summary>Decrypts chunk <paramref name="chunk"/> of the segment at <paramref name="segmentOffset"/> straight into its place in <paramref name="plain"/>.</summary>
        private bool OpenChunk(AesGcm aes, long segmentOffset, uint firstNumber, int chunk, byte[] plain)
        {
            long plainStart = (long)chunk * _chunkSize;
            int length = (int)Math.Min(_chunkSize, plain.Length - plainStart);
            long sealedStart = segmentOffset + (chunk * (long)(_chunkSize + BundleFormat.TagSize));
            Span<byte> nonce = stackalloc byte[BundleFormat.NonceSize];
            BundleFormat.MakeNonce(file.AsSpan(28, BundleFormat.NonceSize), firstNumber + (uint)chunk, nonce);
            try
            {
                aes.Decrypt(nonce, file.AsSpan((int)sealedStart, length), file.AsSpan((int)sealedStart + length, BundleFormat.TagSize),
                    plain.AsSpan((int)plainStart, length), file.AsSpan(0, BundleFormat.HeaderSize));
                return true;
            }
            catch (AuthenticationTagMismatchException)
            {
                return false;
            }
        }
    }

    /// <summary>One asset: built at open time, except templates, which resolve their component types on first load.</summary>
    private sealed class Entry
    {
        private readonly string? _templateJson;
        private readonly string _source;
        private object? _value;

        private Entry(object? value, string? templateJson, string source)
        {
            _value = value;
            _templateJson = templateJson;
            _source = source;
        }

        public static Entry? Create(BundleAssetKind kind, string name, byte[] data, string path)
        {
            string source = path + ":" + name;
            try
            {
                return kind switch
                {
                    BundleAssetKind.Raw => new Entry(new RawAsset(name, data), null, source),
                    BundleAssetKind.Scene => new Entry(new SceneAsset(name, RawAsset.DecodeUtf8(data)), null, source),
                    BundleAssetKind.ObjectTemplate => new Entry(null, RawAsset.DecodeUtf8(data), source),
                    BundleAssetKind.SpriteAtlas => new Entry(DecodeAtlas(name, data), null, source),
                    BundleAssetKind.Manifest => new Entry(DecodeManifest(data), null, source),
                    _ => null,
                };
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException or DecoderFallbackException)
            {
                return null;
            }
        }

        public object? Resolve()
        {
            if (_value is null && _templateJson is not null)
            {
                try
                {
                    _value = ObjectTemplate.FromJson(_templateJson, _source);
                }
                catch (Exception ex)
                {
                    // Content fault: the caller gets none and the frame goes on.
                    Log.Error($"Object template '{_source}' cannot be read: {ex.Message}");
                    return null;
                }
            }

            return _value;
        }

        private static SpriteAtlas DecodeAtlas(string name, byte[] data)
        {
            List<AtlasSprite> stored = SpriteAtlasCodec.Decode(data, out byte[] png);
            return new SpriteAtlas(name, ImageData.FromPng(png), stored.Select(s => new SpriteRect(s.Name, s.X, s.Y, s.Width, s.Height)));
        }

        private static BundleManifest DecodeManifest(byte[] data) => new(BundleManifestCodec.Decode(data));
    }
}
