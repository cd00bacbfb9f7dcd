using System.Security.Cryptography;

namespace Engine.Bundles;

/// <summary>
/// Applies a bundle patch (<see cref="BundlePatchFormat"/>): the base bundle is opened down to its
/// plaintext, the result's plaintext is decoded against it, and every chunk is sealed again under
/// the result header with the bundle key, as the writer sealed it, then the signature follows. The
/// bytes go to the caller's stream as they are made, with their MD5 digest: memory is the two
/// plaintexts and one chunk, whatever the bundle's size.
/// </summary>
public static class BundlePatcher
{
    /// <summary>
    /// Writes the bundle that <paramref name="patch"/> makes from the bundle at
    /// <paramref name="basePath"/> to <paramref name="output"/>. <see cref="InvalidDataException"/>
    /// says why the patch does not apply (another base, a damaged or truncated patch, a result longer
    /// than <paramref name="maxResultLength"/>); <see cref="IOException"/> passes a read or write failure.
    /// </summary>
    /// <param name="written">Called with the bytes written so far, from the applying thread.</param>
    public static BundlePatchResult Apply(string basePath, Stream patch, string key, Stream output, long maxResultLength, Action<long>? written = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(basePath);
        ArgumentNullException.ThrowIfNull(patch);
        ArgumentNullException.ThrowIfNull(output);
        byte[] keyBytes = BundleFormat.KeyFromText(key);

        byte[] headerBytes = new byte[BundlePatchFormat.HeaderSize];
        try
        {
            patch.ReadExactly(headerBytes);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the patch is truncated");
        }

        BundlePatchFormat.Header header = BundlePatchFormat.Header.Read(headerBytes);
        BundleFormat.Header info = BundlePlaintext.CheckHeader(header.ResultHeader);
        long resultLength = BundleFormat.HeaderSize + info.PayloadLength + BundleFormat.SignatureSize;
        if (resultLength > maxResultLength)
        {
            throw new InvalidDataException($"the patch makes {resultLength} bytes, more than the {maxResultLength} expected");
        }

        if (header.ResultPlainLength < info.DirectoryLength || header.ResultPlainLength > info.PayloadLength)
        {
            throw new InvalidDataException("the patch header is corrupt");
        }

        BundlePlaintext old = BundlePlaintext.Read(basePath, keyBytes, hash: false);
        if (!old.Header.AsSpan().SequenceEqual(header.BaseHeader) || old.Data.Length != header.BasePlainLength)
        {
            throw new InvalidDataException("the patch was made from another version of the file");
        }

        byte[] plain = GC.AllocateUninitializedArray<byte>((int)header.ResultPlainLength);
        var decoded = new DecodedBytes();
        int windowLog = PatchCodec.WindowLogFor(old.Data.Length, plain.Length);
        Task decoding = Task.Factory.StartNew(
            () =>
            {
                try
                {
                    PatchCodec.Decode(old.Data, patch, plain, windowLog, decoded.Publish, () => decoded.Stopped);
                    decoded.Finish(null);
                }
                catch (Exception e)
                {
                    decoded.Finish(e);
                    throw;
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);

        try
        {
            BundlePatchResult result = Seal(header, info, plain, decoded, keyBytes, output, written);
            decoding.GetAwaiter().GetResult();
            if (!string.Equals(result.Md5, Convert.ToHexStringLower(header.ResultMd5), StringComparison.Ordinal))
            {
                throw new InvalidDataException("the patch made another file than the one it names");
            }

            return result;
        }
        catch
        {
            decoded.Stop();
            try
            {
                decoding.Wait();
            }
            catch (AggregateException)
            {
                // The sealing side's failure is the one reported; the decoder's would only repeat it.
            }

            throw;
        }
    }

    private static BundlePatchResult Seal(
        BundlePatchFormat.Header header, BundleFormat.Header info, byte[] plain, DecodedBytes decoded, byte[] key, Stream output, Action<long>? written)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var aes = new AesGcm(key, BundleFormat.TagSize);
        byte[] resultHeader = header.ResultHeader;
        byte[] sealedChunk = new byte[info.ChunkSize + BundleFormat.TagSize];
        Span<byte> nonce = stackalloc byte[BundleFormat.NonceSize];
        long total = 0;
        void Write(ReadOnlySpan<byte> bytes)
        {
            md5.AppendData(bytes);
            output.Write(bytes);
            total += bytes.Length;
        }

        Write(resultHeader);
        uint number = 0;
        void SealSegment(int start, int length, Span<byte> nonceBuffer)
        {
            int count = BundleFormat.ChunkCount(length, info.ChunkSize);
            for (int c = 0; c < count; c++)
            {
                int from = start + (c * info.ChunkSize);
                int part = Math.Min(info.ChunkSize, length - (c * info.ChunkSize));
                decoded.WaitFor(from + part);
                BundleFormat.MakeNonce(BundleFormat.NonceBase(resultHeader), number++, nonceBuffer);
                aes.Encrypt(nonceBuffer, plain.AsSpan(from, part), sealedChunk.AsSpan(0, part), sealedChunk.AsSpan(part, BundleFormat.TagSize), resultHeader);
                Write(sealedChunk.AsSpan(0, part + BundleFormat.TagSize));
                written?.Invoke(total);
            }
        }

        SealSegment(0, info.DirectoryLength, nonce);
        if (!BundleDirectory.TryParse(plain.AsSpan(0, info.DirectoryLength), info, out List<BundleDirectoryItem>? items))
        {
            throw new InvalidDataException("the patch makes a bundle whose directory is corrupt");
        }

        long sum = info.DirectoryLength;
        foreach (BundleDirectoryItem item in items)
        {
            sum += item.Length;
        }

        if (sum != plain.Length)
        {
            throw new InvalidDataException("the patch makes a bundle whose directory disagrees with its length");
        }

        int offset = info.DirectoryLength;
        foreach (BundleDirectoryItem item in items)
        {
            SealSegment(offset, (int)item.Length, nonce);
            offset += (int)item.Length;
        }

        decoded.WaitFor(plain.Length);
        decoded.WaitForEnd();
        Write(header.ResultSignature);
        output.Flush();
        written?.Invoke(total);
        return new BundlePatchResult(Convert.ToHexStringLower(md5.GetHashAndReset()), total);
    }

    /// <summary>How far the decoder has come, shared between it and the sealing side.</summary>
    private sealed class DecodedBytes
    {
        private readonly object _gate = new();
        private int _upTo;
        private bool _ended;
        private bool _stopped;
        private Exception? _failure;

        public bool Stopped => Volatile.Read(ref _stopped);

        public void Publish(int upTo)
        {
            lock (_gate)
            {
                _upTo = upTo;
                Monitor.PulseAll(_gate);
            }
        }

        public void Finish(Exception? failure)
        {
            lock (_gate)
            {
                _ended = true;
                _failure = failure;
                Monitor.PulseAll(_gate);
            }
        }

        public void Stop() => Volatile.Write(ref _stopped, true);

        public void WaitFor(int upTo)
        {
            lock (_gate)
            {
                while (_upTo < upTo && !_ended)
                {
                    Monitor.Wait(_gate);
                }

                ThrowIfFailed();
                if (_upTo < upTo)
                {
                    throw new InvalidDataException("the patch ends before the bundle it makes");
                }
            }
        }

        public void WaitForEnd()
        {
            lock (_gate)
            {
                while (!_ended)
                {
                    Monitor.Wait(_gate);
                }

                ThrowIfFailed();
            }
        }

        private void ThrowIfFailed()
        {
            if (_failure is InvalidDataException or IOException)
            {
                throw _failure is InvalidDataException ? new InvalidDataException(_failure.Message, _failure) : new IOException(_failure.Message, _failure);
            }

            if (_failure is not null)
            {
                throw new InvalidDataException("the patch does not decode: " + _failure.Message, _failure);
            }
        }
    }
}

/// <summary>What a patch made: the MD5 digest of the bytes written (lowercase hexadecimal) and their count.</summary>
public readonly record struct BundlePatchResult(string Md5, long Length);
