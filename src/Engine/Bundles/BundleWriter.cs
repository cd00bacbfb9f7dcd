/*
 * Collects named assets in memory and turns them into one bundle: header, sealed directory, sealed
 * assets, signature. The public methods convert their input to bytes and go through one private
 * Add, which checks the name. ToArray sizes the file, writes the header, encrypts directory and
 * assets under one running chunk number, hashes the payload in blocks and signs a digest of header
 * and hashes. That order is needed: the chunks are authenticated together with the header, and the
 * hashes cover the finished ciphertext and tags.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine.Net;
using Engine.Storage;
using Formats.Bundles;

namespace Engine.Bundles;

/// <summary>
/// Builds a bundle file: named assets, encrypted under the bundle key and signed with the
/// publisher's private key. The content build and the tests write bundles with it.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>
    /// The order of adding is the order of the directory and of the sealed data, and the chunk
    /// numbers follow it, so the directory and the payload must both be written from this list.
    /// </summary>
    private readonly List<(BundleAssetKind Kind, string Name, byte[] Data)> _assets = [];
    /// <summary>
    /// Names that differ only in case count as the same name, so "Map" and "map" cannot both be
    /// added.
    /// </summary>
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);
    private int _chunkSize = BundleFormat.DefaultChunkSize;

    /// <summary>Plaintext bytes per sealed chunk (4 KiB to 16 MiB).</summary>
    public int ChunkSize
    {
        get => _chunkSize;
        set
        {
            // Both bounds are allowed values. The size is read when the bundle is built, so a
            // change also applies to assets added earlier.
            ArgumentOutOfRangeException.ThrowIfLessThan(value, BundleFormat.MinChunkSize);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, BundleFormat.MaxChunkSize);
            _chunkSize = value;
        }
    }

    public int Count => _assets.Count;

    /// <summary>
    /// Derive the nonces from the key and the contents instead of drawing them, so the same contents
    /// give the same bytes (content builds stay reproducible); different contents still get
    /// different nonces.
    /// </summary>
    public bool DeriveNonces { get; set; }

    /// <summary>Adds a raw-bytes asset (a text asset); the array is kept until the bundle is written.</summary>
    public BundleWriter AddRaw(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Add(BundleAssetKind.Raw, name, bytes);
    }

    public BundleWriter AddText(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Add(BundleAssetKind.Raw, name, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Adds an object template given as template JSON.</summary>
    public BundleWriter AddObjectTemplate(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Add(BundleAssetKind.ObjectTemplate, name, Encoding.UTF8.GetBytes(json));
    }

    public BundleWriter AddScene(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Add(BundleAssetKind.Scene, name, Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Adds a sprite atlas: a PNG image and its named rectangles (checked against the image).</summary>
    public BundleWriter AddSpriteAtlas(string name, byte[] png, IEnumerable<SpriteRect> sprites)
    {
        ArgumentNullException.ThrowIfNull(png);
        ArgumentNullException.ThrowIfNull(sprites);
        // Constructing the atlas is the check: a rectangle outside the image or a repeated sprite
        // name throws here, before anything is added to the bundle.
        var atlas = new SpriteAtlas(name, ImageData.FromPng(png), sprites);
        AtlasSprite[] stored = [.. atlas.Sprites.Select(s => new AtlasSprite(s.Name, s.X, s.Y, s.Width, s.Height))];
        return Add(BundleAssetKind.SpriteAtlas, name, SpriteAtlasCodec.Encode(stored, atlas.Image.Encoded));
    }

    public BundleWriter AddManifest(string name, BundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return Add(BundleAssetKind.Manifest, name, BundleManifestCodec.Encode([.. manifest.Entries]));
    }

    /// <summary>Adds stored bytes of any kind without checking them (tests build damaged content with it).</summary>
    internal BundleWriter AddUnchecked(BundleAssetKind kind, string name, byte[] data) => Add(kind, name, data);

    /// <summary>Writes the bundle to a file, replacing it whole (<see cref="AtomicFile"/>), so a crash leaves no torn bundle.</summary>
    public void WriteToFile(string path, string key, ECDsa signingKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // The bundle is built in memory before the disk is touched, so a bad key or an oversized
        // bundle leaves an existing file as it was.
        byte[] bundle = ToArray(key, signingKey);
        // A bare file name has an empty directory part, which CreateDirectory rejects; the full
        // path supplies a real one.
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllBytes(full, bundle);
    }

    /// <summary>The whole bundle file: header, sealed payload, signature.</summary>
    public byte[] ToArray(string key, ECDsa signingKey) => ToArray(BundleFormat.KeyFromText(key), signingKey);

    public byte[] ToArray(ReadOnlySpan<byte> key, ECDsa signingKey)
    {
        ArgumentNullException.ThrowIfNull(signingKey);
        if (key.Length != BundleFormat.KeySize)
        {
            throw new ArgumentException("The bundle key must be 16 bytes.", nameof(key));
        }

        // Encoded first because the directory's length goes into the header and counts towards the
        // payload.
        byte[] directory = EncodeDirectory();
        int chunk = _chunkSize;
        long payloadLength = BundleFormat.SealedLength(directory.Length, chunk);
        ushort flags = 0;
        foreach ((BundleAssetKind kind, _, byte[] data) in _assets)
        {
            // Each asset is sealed as a segment of its own, so a chunk never spans two assets.
            payloadLength += BundleFormat.SealedLength(data.Length, chunk);
            flags |= BundleFormat.FlagOf(kind);
        }

        long total = BundleFormat.HeaderSize + payloadLength + BundleFormat.SignatureSize;
        // The sum is kept as a long and checked here, so the int casts of the total and of the
        // block starts below cannot overflow.
        if (total > Array.MaxLength)
        {
            throw new InvalidOperationException("The bundle would exceed the largest file a bundle can be.");
        }

        byte[] file = GC.AllocateUninitializedArray<byte>((int)total);
        Span<byte> nonceBase = stackalloc byte[BundleFormat.NonceSize];
        if (DeriveNonces)
        {
            // AES-GCM must not use a nonce twice under one key for different data, so the base has
            // to change whenever the contents or the chunk size do.
            DeriveNonceBase(key, directory, chunk, nonceBase);
        }
        else
        {
            RandomNumberGenerator.Fill(nonceBase);
        }

        // The header must be final before the first chunk is sealed: Seal takes the nonce base
        // from it and passes it as associated data, so a later change to it would make the tags
        // fail.
        BundleFormat.Header.Write(file, flags, chunk, _assets.Count, directory.Length, payloadLength, nonceBase);
        ReadOnlySpan<byte> header = file.AsSpan(0, BundleFormat.HeaderSize);

        using var aes = new AesGcm(key, BundleFormat.TagSize);
        Span<byte> nonce = stackalloc byte[BundleFormat.NonceSize];
        int offset = BundleFormat.HeaderSize;
        uint chunkNumber = 0;
        // Writes each chunk as ciphertext followed by its tag and advances the shared offset and
        // chunk number. The nonce buffer is a parameter because a local function cannot capture a
        // span.
        void Seal(ReadOnlySpan<byte> plain, AesGcm aesGcm, Span<byte> nonceBuffer)
        {
            int count = BundleFormat.ChunkCount(plain.Length, chunk);
            for (int i = 0; i < count; i++)
            {
                // The last part may be shorter: with 4096-byte chunks, 10000 bytes split into
                // 4096, 4096 and 1808.
                ReadOnlySpan<byte> part = plain.Slice(i * chunk, Math.Min(chunk, plain.Length - (i * chunk)));
                // The number runs on across segments, so no two chunks share a nonce: if the
                // directory takes chunks 0 and 1, the first asset starts at 2. BundlePayloadReader
                // counts the same way.
                BundleFormat.MakeNonce(BundleFormat.NonceBase(file), chunkNumber++, nonceBuffer);
                aesGcm.Encrypt(nonceBuffer, part, file.AsSpan(offset, part.Length), file.AsSpan(offset + part.Length, BundleFormat.TagSize), file.AsSpan(0, BundleFormat.HeaderSize));
                offset += part.Length + BundleFormat.TagSize;
            }
        }

        Seal(directory, aes, nonce);
        foreach ((_, _, byte[] data) in _assets)
        {
            Seal(data, aes, nonce);
        }

        int blocks = BundleFormat.BlockCount(payloadLength);
        byte[] blockHashes = new byte[blocks * SHA256.HashSizeInBytes];
        // Each block writes only its own slice of the hash array, so the parallel work needs no
        // lock.
        Parallel.For(0, blocks, i =>
        {
            long start = (long)i * BundleFormat.SignatureBlockSize;
            int length = (int)Math.Min(BundleFormat.SignatureBlockSize, payloadLength - start);
            SHA256.HashData(file.AsSpan(BundleFormat.HeaderSize + (int)start, length), blockHashes.AsSpan(i * SHA256.HashSizeInBytes, SHA256.HashSizeInBytes));
        });
        byte[] digest = BundleFormat.SignedDigest(header, blockHashes);
        // Sealing has left the offset right behind the payload, where the signature goes. This
        // format has a fixed length, two 32-byte numbers for P-256, unlike DER.
        int written = signingKey.SignHash(digest, file.AsSpan(offset, BundleFormat.SignatureSize), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        if (written != BundleFormat.SignatureSize)
        {
            throw new CryptographicException("Bundle signing keys are ECDSA P-256 keys.");
        }

        return file;
    }

    /// <summary>
    /// Takes the start of an HMAC-SHA256 under the bundle key over chunk size, directory and asset
    /// data. The directory is built from kinds, names and lengths, so moving a byte from one asset
    /// to the next changes the result even though the joined data stays equal.
    /// </summary>
    private void DeriveNonceBase(ReadOnlySpan<byte> key, byte[] directory, int chunk, Span<byte> nonceBase)
    {
        using var mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);
        Span<byte> number = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(number, chunk);
        mac.AppendData(number);
        mac.AppendData(directory);
        foreach ((_, _, byte[] data) in _assets)
        {
            mac.AppendData(data);
        }

        mac.GetHashAndReset()[..BundleFormat.NonceSize].CopyTo(nonceBase);
    }

    private BundleWriter Add(BundleAssetKind kind, string name, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // The limit counts UTF-8 bytes, not characters, so a name with accented letters reaches it
        // sooner.
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue)
        {
            throw new ArgumentException("The asset name is too long.", nameof(name));
        }

        if (!_names.Add(name))
        {
            throw new ArgumentException($"The bundle already holds an asset named '{name}'.", nameof(name));
        }

        _assets.Add((kind, name, data));
        return this;
    }

    /// <summary>
    /// Lengths are those of the plaintext; the reader works out each asset's place in the payload
    /// from them and the chunk size.
    /// </summary>
    private byte[] EncodeDirectory() => BundleDirectory.Encode(_assets.Select(a => (a.Kind, a.Name, a.Data.LongLength)));
}
