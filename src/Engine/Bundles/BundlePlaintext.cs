using System.Security.Cryptography;

namespace Engine.Bundles;

/// <summary>
/// A bundle opened down to its plaintext: the header, the signature, and the directory followed by
/// every asset's bytes in directory order, in one array (what a patch is made against and applied
/// to). Every chunk's tag is checked on the way; the signature is not: a patch's result is checked
/// against the signed list's digest instead.
/// </summary>
internal sealed class BundlePlaintext
{
    private BundlePlaintext(byte[] header, BundleFormat.Header info, byte[] signature, byte[] data, List<BundleDirectoryItem> items, string? md5)
    {
        Header = header;
        Info = info;
        Signature = signature;
        Data = data;
        Items = items;
        Md5 = md5;
    }

    public byte[] Header { get; }

    public BundleFormat.Header Info { get; }

    public byte[] Signature { get; }

    /// <summary>The directory, then each asset's bytes.</summary>
    public byte[] Data { get; }

    public List<BundleDirectoryItem> Items { get; }

    /// <summary>The MD5 digest of the whole file (lowercase hexadecimal), when asked for.</summary>
    public string? Md5 { get; }

    public long FileLength => BundleFormat.HeaderSize + Info.PayloadLength + BundleFormat.SignatureSize;

    /// <summary>
    /// Reads and decrypts a bundle file; <see cref="InvalidDataException"/> says why it is not a
    /// bundle that opens with <paramref name="key"/>, <see cref="IOException"/> why it cannot be read.
    /// </summary>
    public static BundlePlaintext Read(string path, ReadOnlySpan<byte> key, bool hash)
    {
        if (key.Length != BundleFormat.KeySize)
        {
            throw new ArgumentException("The bundle key must be 16 bytes.", nameof(key));
        }

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        using IncrementalHash? md5 = hash ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        byte[] header = new byte[BundleFormat.HeaderSize];
        ReadFully(file, header, md5);
        BundleFormat.Header info = CheckHeader(header);
        if (file.Length != BundleFormat.HeaderSize + info.PayloadLength + BundleFormat.SignatureSize)
        {
            throw new InvalidDataException("the bundle's length disagrees with its header");
        }

        byte[] sealedDirectory = new byte[BundleFormat.SealedLength(info.DirectoryLength, info.ChunkSize)];
        ReadFully(file, sealedDirectory, md5);
        if (!BundlePayloadReader.TryOpenDirectory(header, info, sealedDirectory, key, out byte[] directory))
        {
            throw new InvalidDataException("the bundle does not open with this key");
        }

        if (!BundleDirectory.TryParse(directory, info, out List<BundleDirectoryItem>? items))
        {
            throw new InvalidDataException("the bundle's directory is corrupt");
        }

        long total = directory.Length;
        foreach (BundleDirectoryItem item in items)
        {
            total += item.Length;
        }

        if (total > Array.MaxLength)
        {
            throw new InvalidDataException("the bundle is larger than a patch can hold");
        }

        byte[] data = GC.AllocateUninitializedArray<byte>((int)total);
        directory.CopyTo(data, 0);
        int offset = directory.Length;
        uint number = (uint)BundleFormat.ChunkCount(info.DirectoryLength, info.ChunkSize);
        using var aes = new AesGcm(key, BundleFormat.TagSize);
        Span<byte> nonce = stackalloc byte[BundleFormat.NonceSize];
        Span<byte> tag = stackalloc byte[BundleFormat.TagSize];
        foreach (BundleDirectoryItem item in items)
        {
            int length = (int)item.Length;
            int count = BundleFormat.ChunkCount(length, info.ChunkSize);
            for (int c = 0; c < count; c++)
            {
                int part = Math.Min(info.ChunkSize, length - (c * info.ChunkSize));
                // Ciphertext straight into its place, opened there.
                Span<byte> plain = data.AsSpan(offset, part);
                ReadFully(file, plain, md5);
                ReadFully(file, tag, md5);
                BundleFormat.MakeNonce(BundleFormat.NonceBase(header), number++, nonce);
                try
                {
                    aes.Decrypt(nonce, plain, tag, plain, header);
                }
                catch (AuthenticationTagMismatchException)
                {
                    throw new InvalidDataException($"the asset '{item.Name}' does not open with this key");
                }

                offset += part;
            }
        }

        byte[] signature = new byte[BundleFormat.SignatureSize];
        ReadFully(file, signature, md5);
        string? digest = md5 is null ? null : Convert.ToHexStringLower(md5.GetHashAndReset());
        return new BundlePlaintext(header, info, signature, data, items, digest);
    }

    /// <summary>The header's fields, checked as a bundle reader checks them.</summary>
    public static BundleFormat.Header CheckHeader(ReadOnlySpan<byte> header)
    {
        if (header.Length < BundleFormat.HeaderSize || !header[..4].SequenceEqual(BundleFormat.Magic))
        {
            throw new InvalidDataException("the file is not an asset bundle");
        }

        BundleFormat.Header info = BundleFormat.Header.Read(header);
        if (info.Version != BundleFormat.Version)
        {
            throw new InvalidDataException($"unknown bundle format version {info.Version}");
        }

        if (info.ChunkSize is < BundleFormat.MinChunkSize or > BundleFormat.MaxChunkSize || info.AssetCount < 0 || info.DirectoryLength < 0
            || info.PayloadLength < BundleFormat.SealedLength(info.DirectoryLength, info.ChunkSize)
            || BundleFormat.HeaderSize + info.PayloadLength + BundleFormat.SignatureSize > Array.MaxLength)
        {
            throw new InvalidDataException("the bundle header is corrupt");
        }

        return info;
    }

    private static void ReadFully(FileStream file, Span<byte> target, IncrementalHash? md5)
    {
        file.ReadExactly(target);
        md5?.AppendData(target);
    }
}
