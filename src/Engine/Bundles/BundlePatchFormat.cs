using System.Buffers.Binary;

namespace Engine.Bundles;

/// <summary>
/// Layout of a bundle patch: what turns one bundle into the next without the publisher's key.
/// <code>
/// magic "GTPT" | format version u16 | reserved u16 (0)
/// | base bundle header (40 bytes) | result MD5 (16 bytes)
/// | base plaintext length u64 | result plaintext length u64
/// | result bundle header (40 bytes) | result signature (64 bytes)
/// | one zstd frame: the result's plaintext (directory, then each asset's bytes), compressed with
///   the base's plaintext as its reference prefix
/// </code>
/// The base header names the base exactly (its nonce base is derived from all of its plaintext, and
/// every chunk's tag is checked under it). The client seals the plaintext again under the result
/// header with its bundle key and appends the signature: the bytes the publisher wrote.
/// </summary>
internal static class BundlePatchFormat
{
    public const ushort Version = 1;
    public const int HeaderSize = 4 + 2 + 2 + BundleFormat.HeaderSize + 16 + 8 + 8 + BundleFormat.HeaderSize + BundleFormat.SignatureSize;

    public static ReadOnlySpan<byte> Magic => "GTPT"u8;

    internal sealed record Header(byte[] BaseHeader, byte[] ResultMd5, long BasePlainLength, long ResultPlainLength, byte[] ResultHeader, byte[] ResultSignature)
    {
        public void Write(Span<byte> target)
        {
            Magic.CopyTo(target);
            BinaryPrimitives.WriteUInt16LittleEndian(target[4..], Version);
            BinaryPrimitives.WriteUInt16LittleEndian(target[6..], 0);
            int at = 8;
            BaseHeader.CopyTo(target[at..]);
            at += BundleFormat.HeaderSize;
            ResultMd5.CopyTo(target[at..]);
            at += 16;
            BinaryPrimitives.WriteInt64LittleEndian(target[at..], BasePlainLength);
            at += 8;
            BinaryPrimitives.WriteInt64LittleEndian(target[at..], ResultPlainLength);
            at += 8;
            ResultHeader.CopyTo(target[at..]);
            at += BundleFormat.HeaderSize;
            ResultSignature.CopyTo(target[at..]);
        }

        public static Header Read(ReadOnlySpan<byte> source)
        {
            if (source.Length < HeaderSize || !source[..4].SequenceEqual(Magic))
            {
                throw new InvalidDataException("the file is not a bundle patch");
            }

            ushort version = BinaryPrimitives.ReadUInt16LittleEndian(source[4..]);
            if (version != Version)
            {
                throw new InvalidDataException($"unknown patch format version {version}");
            }

            int at = 8;
            byte[] baseHeader = source.Slice(at, BundleFormat.HeaderSize).ToArray();
            at += BundleFormat.HeaderSize;
            byte[] md5 = source.Slice(at, 16).ToArray();
            at += 16;
            long baseLength = BinaryPrimitives.ReadInt64LittleEndian(source[at..]);
            at += 8;
            long resultLength = BinaryPrimitives.ReadInt64LittleEndian(source[at..]);
            at += 8;
            byte[] resultHeader = source.Slice(at, BundleFormat.HeaderSize).ToArray();
            at += BundleFormat.HeaderSize;
            byte[] signature = source.Slice(at, BundleFormat.SignatureSize).ToArray();
            if (baseLength is < 0 or > int.MaxValue || resultLength is < 0 or > int.MaxValue)
            {
                throw new InvalidDataException("the patch header is corrupt");
            }

            return new Header(baseHeader, md5, baseLength, resultLength, resultHeader, signature);
        }
    }
}
