using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Engine.Bundles;

/// <summary>
/// Reads the sealed payload of a bundle whose header and directory are known, in one pass and
/// without a copy of the file: each asset's ciphertext goes from the file straight into the asset's
/// own buffer, the chunk tags into one small array, the signature blocks are hashed on the way, and
/// each chunk is decrypted in place as soon as the blocks it lies in were read and hashed, while its
/// bytes are still in the cache. The caller hands nothing out before it has checked the signature
/// over those hashes; a chunk whose tag fails only marks the bundle as not opening with the key.
/// </summary>
internal sealed class BundlePayloadReader
{
    // Pieces shorter than this (tags, small assets) are read together through a block-sized scratch
    // buffer: one read per run instead of one per piece.
    private const int DirectReadSize = 64 * 1024;

    private readonly SafeFileHandle _handle;
    private readonly byte[] _header;
    private readonly BundleFormat.Header _info;
    private readonly byte[][] _contents;
    private readonly byte[] _tags;
    private readonly Piece[] _pieces;
    private readonly Chunk[] _chunks;

    // Per chunk: the signature blocks it lies in that are still to be read; the worker that reads
    // the last of them decrypts it.
    private readonly int[] _blocksToRead;

    /// <summary>Plans the read and allocates each asset's buffer; <paramref name="sealedDirectory"/> is the directory segment as already read.</summary>
    public BundlePayloadReader(SafeFileHandle handle, byte[] header, BundleFormat.Header info, byte[] sealedDirectory, List<BundleDirectoryItem> items)
    {
        _handle = handle;
        _header = header;
        _info = info;
        int chunkSize = info.ChunkSize;
        _contents = new byte[items.Count][];
        var pieces = new List<Piece>(2 + (items.Count * 2)) { new(0, sealedDirectory.Length, sealedDirectory, 0, FromFile: false) };
        var chunks = new List<Chunk>(items.Count);
        long offset = sealedDirectory.Length;
        uint number = (uint)BundleFormat.ChunkCount(info.DirectoryLength, chunkSize);
        int tagCount = 0;
        foreach (BundleDirectoryItem item in items)
        {
            tagCount += BundleFormat.ChunkCount(item.Length, chunkSize);
        }

        _tags = new byte[tagCount * BundleFormat.TagSize];
        int tag = 0;
        for (int i = 0; i < items.Count; i++)
        {
            int length = (int)items[i].Length;
            byte[] content = length == 0 ? [] : GC.AllocateUninitializedArray<byte>(length);
            _contents[i] = content;
            int count = BundleFormat.ChunkCount(length, chunkSize);
            for (int c = 0; c < count; c++)
            {
                int plainStart = c * chunkSize;
                int plainLength = Math.Min(chunkSize, length - plainStart);
                int tagOffset = tag++ * BundleFormat.TagSize;
                if (plainLength > 0)
                {
                    pieces.Add(new Piece(offset, plainLength, content, plainStart, FromFile: true));
                }

                pieces.Add(new Piece(offset + plainLength, BundleFormat.TagSize, _tags, tagOffset, FromFile: true));
                chunks.Add(new Chunk(content, plainStart, plainLength, number++, tagOffset, offset));
                offset += plainLength + BundleFormat.TagSize;
            }
        }

        _pieces = [.. pieces];
        _chunks = [.. chunks];
        _blocksToRead = new int[_chunks.Length];
        for (int c = 0; c < _chunks.Length; c++)
        {
            Chunk chunk = _chunks[c];
            _blocksToRead[c] = BlockOf(chunk.SealedEnd - 1) - BlockOf(chunk.SealedOffset) + 1;
        }
    }

    /// <summary>Each asset's bytes, in directory order: ciphertext until <see cref="TryDecrypt"/> succeeded.</summary>
    public byte[][] Contents => _contents;

    /// <summary>Decrypts the directory segment (chunks numbered from 0); false when a tag fails.</summary>
    public static bool TryOpenDirectory(byte[] header, BundleFormat.Header info, byte[] sealedDirectory, ReadOnlySpan<byte> key, out byte[] directory)
    {
        int chunkSize = info.ChunkSize;
        int length = info.DirectoryLength;
        directory = GC.AllocateUninitializedArray<byte>(length);
        using var aes = new AesGcm(key, BundleFormat.TagSize);
        Span<byte> nonce = stackalloc byte[BundleFormat.NonceSize];
        int chunks = BundleFormat.ChunkCount(length, chunkSize);
        for (int c = 0; c < chunks; c++)
        {
            int plainStart = c * chunkSize;
            int plainLength = Math.Min(chunkSize, length - plainStart);
            int sealedStart = c * (chunkSize + BundleFormat.TagSize);
            BundleFormat.MakeNonce(BundleFormat.NonceBase(header), (uint)c, nonce);
            try
            {
                aes.Decrypt(nonce, sealedDirectory.AsSpan(sealedStart, plainLength), sealedDirectory.AsSpan(sealedStart + plainLength, BundleFormat.TagSize),
                    directory.AsSpan(plainStart, plainLength), header);
            }
            catch (AuthenticationTagMismatchException)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Reads every piece into its place, hashes each signature block and decrypts every chunk in
    /// place once read; false when the file ends early or cannot be read. <paramref name="decrypted"/>
    /// is false when a chunk's tag failed (the key is not the bundle's, or its bytes are not the
    /// publisher's: the signature says which).
    /// </summary>
    public bool TryReadHashAndDecrypt(ReadOnlySpan<byte> key, out byte[] blockHashes, out bool decrypted)
    {
        long payloadLength = _info.PayloadLength;
        int blocks = BundleFormat.BlockCount(payloadLength);
        byte[] hashes = new byte[blocks * SHA256.HashSizeInBytes];
        byte[] keyBytes = key.ToArray();
        blockHashes = hashes;
        int complete = 1;
        int opened = 1;
        Parallel.For(0, blocks, new ParallelOptions { MaxDegreeOfParallelism = blocks < 4 ? 1 : -1 },
            () => new BlockWork(keyBytes),
            (block, _, work) =>
            {
                if (Volatile.Read(ref complete) == 1 && !ReadBlock(block, work, hashes.AsSpan(block * SHA256.HashSizeInBytes, SHA256.HashSizeInBytes)))
                {
                    Volatile.Write(ref complete, 0);
                }
                else if (Volatile.Read(ref complete) == 1 && !OpenChunksOf(block, work.Aes))
                {
                    Volatile.Write(ref opened, 0);
                }

                return work;
            },
            work => work.Dispose());
        decrypted = opened == 1;
        return complete == 1;
    }

    // Decrypts the chunks of this block whose other blocks are read too.
    private bool OpenChunksOf(int block, AesGcm aes)
    {
        long start = (long)block * BundleFormat.SignatureBlockSize;
        long end = start + BundleFormat.SignatureBlockSize;
        bool ok = true;
        for (int c = FirstChunkEndingAfter(start); c < _chunks.Length && _chunks[c].SealedOffset < end; c++)
        {
            // The decrement orders the other block's reads before this chunk's decryption.
            if (Interlocked.Decrement(ref _blocksToRead[c]) == 0)
            {
                ok &= OpenChunk(aes, _chunks[c]);
            }
        }

        return ok;
    }

    private int FirstChunkEndingAfter(long offset)
    {
        int low = 0;
        int high = _chunks.Length;
        while (low < high)
        {
            int middle = (low + high) / 2;
            if (_chunks[middle].SealedEnd <= offset)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        return low;
    }

    private static int BlockOf(long payloadOffset) => (int)(payloadOffset / BundleFormat.SignatureBlockSize);

    /// <summary>Reads the payload and hashes its signature blocks without keeping it: the check that says why a bundle whose directory fails does not open.</summary>
    public static bool TryHashWhole(SafeFileHandle handle, long payloadLength, out byte[] blockHashes)
    {
        int blocks = BundleFormat.BlockCount(payloadLength);
        blockHashes = new byte[blocks * SHA256.HashSizeInBytes];
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BundleFormat.SignatureBlockSize);
        try
        {
            for (int i = 0; i < blocks; i++)
            {
                long start = (long)i * BundleFormat.SignatureBlockSize;
                int length = (int)Math.Min(BundleFormat.SignatureBlockSize, payloadLength - start);
                Span<byte> block = buffer.AsSpan(0, length);
                if (ReadFully(handle, block, BundleFormat.HeaderSize + start) < length)
                {
                    return false;
                }

                SHA256.HashData(block, blockHashes.AsSpan(i * SHA256.HashSizeInBytes, SHA256.HashSizeInBytes));
            }

            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static int ReadFully(SafeFileHandle handle, Span<byte> target, long offset)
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

    private bool ReadBlock(int block, BlockWork work, Span<byte> hash)
    {
        long start = (long)block * BundleFormat.SignatureBlockSize;
        long end = Math.Min(start + BundleFormat.SignatureBlockSize, _info.PayloadLength);
        int p = FirstPieceAt(start);
        long position = start;
        try
        {
            while (position < end)
            {
                Piece piece = _pieces[p];
                long pieceEnd = piece.Offset + piece.Length;
                int sliceStart = (int)(position - piece.Offset);
                int sliceLength = (int)(Math.Min(pieceEnd, end) - position);
                var target = new ArraySegment<byte>(piece.Target, piece.TargetOffset + sliceStart, sliceLength);
                if (!piece.FromFile || sliceLength >= DirectReadSize)
                {
                    if (!work.Flush(_handle) || (piece.FromFile && ReadFully(_handle, target, BundleFormat.HeaderSize + position) < sliceLength))
                    {
                        return false;
                    }

                    work.Hash.AppendData(target);
                }
                else
                {
                    work.Add(position, target);
                }

                position += sliceLength;
                if (position == pieceEnd)
                {
                    p++;
                }
            }

            if (!work.Flush(_handle))
            {
                return false;
            }
        }
        catch (IOException)
        {
            // Reported as a short file; an exception here would surface as an aggregate instead.
            work.Reset();
            return false;
        }

        return work.Hash.TryGetHashAndReset(hash, out _);
    }

    // The last piece that starts at or before the offset (pieces are in payload order, none empty).
    private int FirstPieceAt(long offset)
    {
        int low = 0;
        int high = _pieces.Length - 1;
        while (low < high)
        {
            int middle = (low + high + 1) / 2;
            if (_pieces[middle].Offset <= offset)
            {
                low = middle;
            }
            else
            {
                high = middle - 1;
            }
        }

        return low;
    }

    private bool OpenChunk(AesGcm aes, Chunk chunk)
    {
        Span<byte> nonce = stackalloc byte[BundleFormat.NonceSize];
        BundleFormat.MakeNonce(BundleFormat.NonceBase(_header), chunk.Number, nonce);
        Span<byte> data = chunk.Content.AsSpan(chunk.PlainOffset, chunk.Length);
        try
        {
            aes.Decrypt(nonce, data, _tags.AsSpan(chunk.TagOffset, BundleFormat.TagSize), data, _header);
            return true;
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
    }

    /// <summary>Bytes of the payload (offset from its start) and where they are kept: read from the file, or already in memory.</summary>
    private readonly record struct Piece(long Offset, int Length, byte[] Target, int TargetOffset, bool FromFile);

    /// <summary>One sealed chunk of an asset: its plaintext place, its running number, where its tag was put and where it lies in the payload.</summary>
    private readonly record struct Chunk(byte[] Content, int PlainOffset, int Length, uint Number, int TagOffset, long SealedOffset)
    {
        public long SealedEnd => SealedOffset + Length + BundleFormat.TagSize;
    }

    /// <summary>
    /// One worker's state: the block hash, and the run of small pieces that lie next to each other
    /// in the file, read in one go into the scratch buffer, hashed there and copied to their places.
    /// </summary>
    private sealed class BlockWork(byte[] key) : IDisposable
    {
        private readonly byte[] _scratch = ArrayPool<byte>.Shared.Rent(BundleFormat.SignatureBlockSize);
        private readonly List<ArraySegment<byte>> _run = [];
        private long _runStart;
        private int _runLength;

        public IncrementalHash Hash { get; } = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        public AesGcm Aes { get; } = new(key, BundleFormat.TagSize);

        public void Add(long payloadOffset, ArraySegment<byte> target)
        {
            if (_runLength == 0)
            {
                _runStart = payloadOffset;
            }

            _run.Add(target);
            _runLength += target.Count;
        }

        public bool Flush(SafeFileHandle handle)
        {
            if (_runLength == 0)
            {
                return true;
            }

            Span<byte> bytes = _scratch.AsSpan(0, _runLength);
            bool whole = ReadFully(handle, bytes, BundleFormat.HeaderSize + _runStart) == _runLength;
            if (whole)
            {
                Hash.AppendData(bytes);
                foreach (ArraySegment<byte> target in _run)
                {
                    bytes[..target.Count].CopyTo(target);
                    bytes = bytes[target.Count..];
                }
            }

            Reset();
            return whole;
        }

        public void Reset()
        {
            _run.Clear();
            _runLength = 0;
        }

        public void Dispose()
        {
            Hash.Dispose();
            Aes.Dispose();
            ArrayPool<byte>.Shared.Return(_scratch);
        }
    }
}
