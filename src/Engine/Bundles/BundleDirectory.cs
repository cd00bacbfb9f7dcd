using System.Diagnostics.CodeAnalysis;
using Formats.Bundles;

namespace Engine.Bundles;

/// <summary>One asset as the directory lists it.</summary>
internal readonly record struct BundleDirectoryItem(BundleAssetKind Kind, string Name, long Length);

/// <summary>
/// The directory of a bundle, the first sealed segment of the payload: per asset its kind (u8), its
/// name and its plaintext length (u64), in the order the assets' segments follow.
/// </summary>
internal static class BundleDirectory
{
    public static byte[] Encode(IEnumerable<(BundleAssetKind Kind, string Name, long Length)> items)
    {
        var writer = new BundleFieldWriter();
        foreach ((BundleAssetKind kind, string name, long length) in items)
        {
            writer.WriteByte((byte)kind).WriteName(name).WriteUInt64((ulong)length);
        }

        return writer.ToArray();
    }

    /// <summary>
    /// Reads a directory and checks it against its header: the count, unique names (ignoring letter
    /// case), known kinds, the kind flags, and sealed lengths that add up to the payload exactly, so
    /// the lengths can size buffers without trusting anything the file does not also hold.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> directory, BundleFormat.Header info, [NotNullWhen(true)] out List<BundleDirectoryItem>? items)
    {
        items = null;
        if (info.AssetCount > directory.Length / BundleFormat.MinDirectoryEntrySize)
        {
            return false;
        }

        var list = new List<BundleDirectoryItem>(info.AssetCount);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var reader = new BundleFieldReader(directory);
        long sealedTotal = BundleFormat.SealedLength(info.DirectoryLength, info.ChunkSize);
        ushort flags = 0;
        for (int i = 0; i < info.AssetCount; i++)
        {
            if (!reader.TryReadByte(out byte kind) || !BundleFormat.IsKnownKind(kind) || !reader.TryReadName(out string? name)
                || !reader.TryReadUInt64(out ulong length) || length > (ulong)Array.MaxLength || !names.Add(name))
            {
                return false;
            }

            sealedTotal += BundleFormat.SealedLength((long)length, info.ChunkSize);
            flags |= BundleFormat.FlagOf((BundleAssetKind)kind);
            list.Add(new BundleDirectoryItem((BundleAssetKind)kind, name, (long)length));
        }

        if (!reader.AtEnd || sealedTotal != info.PayloadLength || flags != info.KindFlags)
        {
            return false;
        }

        items = list;
        return true;
    }
}
