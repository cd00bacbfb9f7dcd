using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Bundles;

/// <summary>
/// Layout of a bundle file, shared by the writer and the reader.
/// <code>
/// header (40 bytes, plain, little-endian):
///   magic "GTBN" | format version u16 | kind flags u16 | chunk size u32 | asset count u32
///   | directory length u32 | payload length u64 | nonce base (12 bytes)
/// payload: sealed segments, the directory first, then each asset's data in directory order.
///   A segment is cut into chunks of at most chunk size plaintext bytes (an empty segment is one empty
///   chunk); each chunk is AES-GCM ciphertext followed by its 16-byte tag, under the bundle key, with
///   the header as associated data and the nonce base whose last four bytes are XORed with the
///   chunk's running number (big-endian).
///   directory entry: kind u8 | name (u16 length + UTF-8) | plaintext length u64
/// signature (64 bytes): ECDSA P-256, IEEE P1363 form, over
///   SHA-256(header || SHA-256(payload block 0) || SHA-256(payload block 1) || ...)
///   with payload blocks of 1 MiB, so every byte before it is covered and the blocks hash in parallel.
/// </code>
/// </summary>
internal static class BundleFormat
{
    public const ushort Version = 1;
    public const int HeaderSize = 40;
    public const int TagSize = 16;
    public const int NonceSize = 12;
    public const int KeySize = 16;
    public const int SignatureSize = 64;
    public const int DefaultChunkSize = 1 << 20;
    public const int MinChunkSize = 1 << 12;
    public const int MaxChunkSize = 1 << 24;
    public const int SignatureBlockSize = 1 << 20;

    /// <summary>Where the header holds the nonce base: after magic, version, flags, chunk size, count and the two lengths.</summary>
    public const int NonceBaseOffset = 28;

    /// <summary>The smallest directory entry: kind (1 byte), an empty name (its 2-byte length) and the length (8 bytes).</summary>
    public const int MinDirectoryEntrySize = 1 + 2 + 8;

    public static ReadOnlySpan<byte> Magic => "GTBN"u8;

    public static int ChunkCount(long plainLength, int chunkSize) =>
        plainLength == 0 ? 1 : checked((int)((plainLength + chunkSize - 1) / chunkSize));

    public static long SealedLength(long plainLength, int chunkSize) =>
        plainLength + ((long)ChunkCount(plainLength, chunkSize) * TagSize);

    public static ushort FlagOf(BundleAssetKind kind) => (ushort)(1 << ((int)kind - 1));

    public static bool IsKnownKind(byte kind) => kind >= (byte)BundleAssetKind.Raw && kind <= (byte)BundleAssetKind.Manifest;

    public static void MakeNonce(ReadOnlySpan<byte> nonceBase, uint chunkNumber, Span<byte> nonce)
    {
        nonceBase.CopyTo(nonce);
        uint tail = BinaryPrimitives.ReadUInt32BigEndian(nonce[8..]) ^ chunkNumber;
        BinaryPrimitives.WriteUInt32BigEndian(nonce[8..], tail);
    }

    /// <summary>Digest the signature covers: the header and the hash of every payload block.</summary>
    public static byte[] SignedDigest(ReadOnlySpan<byte> header, ReadOnlySpan<byte> blockHashes)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(header);
        hash.AppendData(blockHashes);
        return hash.GetHashAndReset();
    }

    public static int BlockCount(long payloadLength) => checked((int)((payloadLength + SignatureBlockSize - 1) / SignatureBlockSize));

    public static ReadOnlySpan<byte> NonceBase(ReadOnlySpan<byte> header) => header.Slice(NonceBaseOffset, NonceSize);

    /// <summary>The 16 key bytes of a key text: exactly 16 ASCII characters.</summary>
    public static byte[] KeyFromText(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != KeySize || !Ascii.IsValid(key))
        {
            throw new ArgumentException("The bundle key must be exactly 16 ASCII characters.", nameof(key));
        }

        return Encoding.ASCII.GetBytes(key);
    }

    internal readonly record struct Header(ushort Version, ushort KindFlags, int ChunkSize, int AssetCount, int DirectoryLength, long PayloadLength)
    {
        public static void Write(Span<byte> target, ushort kindFlags, int chunkSize, int assetCount, int directoryLength, long payloadLength, ReadOnlySpan<byte> nonceBase)
        {
            Magic.CopyTo(target);
            BinaryPrimitives.WriteUInt16LittleEndian(target[4..], BundleFormat.Version);
            BinaryPrimitives.WriteUInt16LittleEndian(target[6..], kindFlags);
            BinaryPrimitives.WriteInt32LittleEndian(target[8..], chunkSize);
            BinaryPrimitives.WriteInt32LittleEndian(target[12..], assetCount);
            BinaryPrimitives.WriteInt32LittleEndian(target[16..], directoryLength);
            BinaryPrimitives.WriteInt64LittleEndian(target[20..], payloadLength);
            nonceBase.CopyTo(target[NonceBaseOffset..]);
        }

        public static Header Read(ReadOnlySpan<byte> source) => new(
            BinaryPrimitives.ReadUInt16LittleEndian(source[4..]),
            BinaryPrimitives.ReadUInt16LittleEndian(source[6..]),
            BinaryPrimitives.ReadInt32LittleEndian(source[8..]),
            BinaryPrimitives.ReadInt32LittleEndian(source[12..]),
            BinaryPrimitives.ReadInt32LittleEndian(source[16..]),
            BinaryPrimitives.ReadInt64LittleEndian(source[20..]));
    }
}
