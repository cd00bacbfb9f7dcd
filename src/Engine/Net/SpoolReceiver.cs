using System.Buffers;
using System.Net;
using System.Security.Cryptography;
using Engine.Storage;
using Microsoft.Win32.SafeHandles;

namespace Engine.Net;

/// <summary>Receives an HTTP answer's body into a <see cref="BodySpool"/>, hashing it on the way.</summary>
internal static class SpoolReceiver
{
    // Bodies of a known length up to this are received whole in memory, then checked and written.
    private const int SmallBody = 256 * 1024;

    // Larger ones stream to their file through two buffers of this size.
    private const int BufferSize = 1024 * 1024;
    private const int MinimumRead = 256 * 1024;

    /// <summary>Asks for the rest of a kept body; returns the bytes kept (0: the body starts over).</summary>
    public static long AskForRest(BodySpool spool, HttpRequestMessage message)
    {
        long kept = spool.NothingBeside ? 0 : spool.ResumableLength();
        if (kept > 0)
        {
            message.Headers.TryAddWithoutValidation("Range", $"bytes={kept}-");
            message.Headers.TryAddWithoutValidation("If-Range", spool.ReadETag()!);
        }

        return kept;
    }

    /// <summary>
    /// Writes the body of a successful answer to the spool; the outcome's error is none when the
    /// whole body arrived. A network failure throws (the kept bytes stay for the next request).
    /// </summary>
    public static async Task<(WebRequestResult Result, string? Error)> ReceiveAsync(
        BodySpool spool, long asked, HttpResponseMessage response, Stream body, Action onRead, CancellationToken token)
    {
        if (WrongRange(spool, asked, response, out long from) is { } wrongRange)
        {
            return wrongRange;
        }

        long? length = response.Content.Headers.ContentLength;
        if (AnnouncedTooLong(spool, from, length) is { } tooLong)
        {
            return tooLong;
        }

        spool.SetLength(from);
        if (from == 0 && length is long small && small <= SmallBody)
        {
            return await ReceiveWholeAsync(spool, body, (int)small, onRead, token).ConfigureAwait(false);
        }

        return await ReceiveStreamedAsync(spool, from, length, response, body, onRead, token).ConfigureAwait(false);
    }

    // A partial answer must start where the kept bytes end; <paramref name="from"/> is where the body starts.
    private static (WebRequestResult, string?)? WrongRange(BodySpool spool, long asked, HttpResponseMessage response, out long from)
    {
        from = 0;
        if (response.StatusCode != HttpStatusCode.PartialContent)
        {
            return null;
        }

        from = response.Content.Headers.ContentRange?.From ?? -1;
        if (from == asked)
        {
            return null;
        }

        spool.Discard();
        return (WebRequestResult.DataProcessingError, $"The server answered the range from byte {from} instead of {asked}");
    }

    private static (WebRequestResult, string?)? AnnouncedTooLong(BodySpool spool, long from, long? length)
    {
        if (spool.MaxLength is not long max || length is not long announced || from + announced <= max)
        {
            return null;
        }

        spool.CutOff = true;
        spool.Discard();
        return (WebRequestResult.DataProcessingError, $"The body of {from + announced} bytes is longer than the {max} bytes expected");
    }

    // A large or unannounced body streams to the spool file after the kept bytes, through two buffers.
    private static async Task<(WebRequestResult, string?)> ReceiveStreamedAsync(
        BodySpool spool, long from, long? length, HttpResponseMessage response, Stream body, Action onRead, CancellationToken token)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] current = ArrayPool<byte>.Shared.Rent(BufferSize);
        byte[] next = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            FileStream file;
            try
            {
                file = OpenForBody(spool, from, response, md5, next);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return WriteFailed(spool, e);
            }

            spool.ResumedFrom = from;
            await using (file.ConfigureAwait(false))
            {
                var reader = new BodyReader(spool, body, from, onRead, token);
                if (await CopyAsync(spool, reader, file, md5, current, next, token).ConfigureAwait(false) is { } stopped)
                {
                    return stopped;
                }

                if (length is long expected && reader.Total - from != expected)
                {
                    // Kept for the next request: what arrived is the start of the right body.
                    throw new IOException("The answer ended before its Content-Length.");
                }

                try
                {
                    await file.FlushAsync(token).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    return WriteFailed(spool, e);
                }
            }

            spool.Md5 = Convert.ToHexStringLower(md5.GetHashAndReset());
            return MoveWhenExpected(spool);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(current);
            ArrayPool<byte>.Shared.Return(next);
        }
    }

    // Reads the body to its end into the file; none when it all arrived, else why it stopped (a
    // write that failed, a body cut off past its length).
    private static async Task<(WebRequestResult, string?)?> CopyAsync(
        BodySpool spool, BodyReader reader, FileStream file, IncrementalHash md5, byte[] current, byte[] next, CancellationToken token)
    {
        int read = await reader.ReadAsync(current).ConfigureAwait(false);
        while (read > 0)
        {
            // Three things at once: the next bytes are read here while the last ones are hashed
            // on the pool and written by the file's own asynchronous write, so a large body
            // arrives at the pace of the slowest of the three, not of their sum.
            byte[] arrived = current;
            int count = read;
            Task hashing = Task.Run(() => md5.AppendData(arrived, 0, count), CancellationToken.None);
            Task writing = WriteAsync(file, arrived, count, token);
            try
            {
                read = await reader.ReadAsync(next).ConfigureAwait(false);
            }
            catch
            {
                // What was written stays for the next request to resume from.
                await SettleAsync(hashing, writing).ConfigureAwait(false);
                throw;
            }

            await hashing.ConfigureAwait(false);
            try
            {
                await writing.ConfigureAwait(false);
            }
            catch (IOException e)
            {
                return WriteFailed(spool, e);
            }

            (current, next) = (next, current);
        }

        if (read < 0)
        {
            await file.DisposeAsync().ConfigureAwait(false);
            return CutOff(spool);
        }

        return null;
    }

    private static async Task SettleAsync(Task hashing, Task writing)
    {
        try
        {
            await Task.WhenAll(hashing, writing).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
        }
    }

    // A small body is held whole in memory: it is hashed on the pool while it is written to the
    // temporary file beside the target, then renamed there when its digest is the listed one.
    // Nothing partial is left that would need a tag to resume.
    private static async Task<(WebRequestResult Result, string? Error)> ReceiveWholeAsync(
        BodySpool spool, Stream body, int length, Action onRead, CancellationToken token)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
        try
        {
            int total = 0;
            while (total < length)
            {
                onRead();
                int read = await body.ReadAsync(buffer.AsMemory(total, length - total), token).ConfigureAwait(false);
                if (read == 0)
                {
                    throw new IOException("The answer ended before its Content-Length.");
                }

                total += read;
                spool.AddReceived(read);
            }

            spool.ResumedFrom = 0;
            Task<byte[]> hashing = Task.Run(() => MD5.HashData(buffer.AsSpan(0, length)), CancellationToken.None);
            Exception? failure;
            try
            {
                failure = WriteTemporary(spool, buffer.AsSpan(0, length));
            }
            finally
            {
                // The buffer goes back to the pool only once the hash is done with it.
                spool.Md5 = Convert.ToHexStringLower(await hashing.ConfigureAwait(false));
            }

            if (failure is not null)
            {
                return WriteFailed(spool, failure);
            }

            if (spool.ExpectedMd5 is not null && spool.MoveTo is not null && !IsExpected(spool))
            {
                spool.Discard();
                return (WebRequestResult.Success, null);
            }

            return MoveWhenExpected(spool);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static bool IsExpected(BodySpool spool) =>
        spool.ExpectedMd5 is not null && spool.MoveTo is not null && string.Equals(spool.Md5, spool.ExpectedMd5, StringComparison.OrdinalIgnoreCase);

    private static Exception? WriteTemporary(BodySpool spool, ReadOnlySpan<byte> content)
    {
        try
        {
            spool.ForgetETag();
            using SafeFileHandle file = OpenCreatingDirectory(spool.Path, FileMode.Create, FileAccess.Write, FileOptions.None);
            RandomAccess.Write(file, content, 0);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    // Opened first, and the directory made only when it is missing: a file in a directory that
    // exists costs no failing mkdir.
    private static SafeFileHandle OpenCreatingDirectory(string path, FileMode mode, FileAccess access, FileOptions options)
    {
        try
        {
            return File.OpenHandle(path, mode, access, FileShare.None, options);
        }
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return File.OpenHandle(path, mode, access, FileShare.None, options);
        }
    }

    private static async Task WriteAsync(FileStream file, byte[] buffer, int count, CancellationToken token)
    {
        long at = file.Position;
        await file.WriteAsync(buffer.AsMemory(0, count), token).ConfigureAwait(false);
        // The device takes a large body while it arrives, so the sync that ends the step is short.
        EarlyWriteback.Start(file.SafeFileHandle, at, count);
    }

    private static (WebRequestResult, string?) CutOff(BodySpool spool)
    {
        spool.CutOff = true;
        spool.Discard();
        return (WebRequestResult.DataProcessingError, $"The body is longer than the {spool.MaxLength} bytes expected: cut off");
    }

    // The one digest check between a received body and its target, for small and streamed bodies
    // alike. A rename can wait on the file system's journal for tens of milliseconds: it happens
    // here, not on the thread that draws. A body with another digest is dropped; the caller sees its digest.
    private static (WebRequestResult, string?) MoveWhenExpected(BodySpool spool)
    {
        if (spool.MoveTo is null || spool.ExpectedMd5 is null)
        {
            return (WebRequestResult.Success, null);
        }

        if (!string.Equals(spool.Md5, spool.ExpectedMd5, StringComparison.OrdinalIgnoreCase))
        {
            spool.Discard();
            return (WebRequestResult.Success, null);
        }

        try
        {
            if (spool.Check?.Invoke(spool.Path) is string refusal)
            {
                spool.Refusal = refusal;
                spool.Discard();
                return (WebRequestResult.Success, null);
            }

            File.Move(spool.Path, spool.MoveTo, overwrite: true);
            spool.ForgetETag();
            spool.Moved = true;
            return (WebRequestResult.Success, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WriteFailed(spool, e);
        }
    }

    private static FileStream OpenForBody(BodySpool spool, long from, HttpResponseMessage response, IncrementalHash md5, byte[] chunk)
    {
        if (from > 0)
        {
            // The kept bytes count in the digest, which always covers the whole file.
            var file = new FileStream(spool.Path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, bufferSize: 0, FileOptions.Asynchronous);
            long left = from;
            while (left > 0)
            {
                int read = file.Read(chunk, 0, (int)Math.Min(chunk.Length, left));
                if (read == 0)
                {
                    throw new IOException("The kept part of the body is shorter than asked for.");
                }

                md5.AppendData(chunk, 0, read);
                left -= read;
            }

            file.SetLength(from);
            return file;
        }

        // A new body: the tag that names it is kept first, so a cut in the middle can resume.
        spool.ForgetETag();
        var fresh = new FileStream(OpenCreatingDirectory(spool.Path, FileMode.Create, FileAccess.Write, FileOptions.Asynchronous), FileAccess.Write, bufferSize: 0, isAsync: true);
        if (response.Headers.ETag is { IsWeak: false, Tag: { Length: > 0 } tag })
        {
            spool.KeepETag(tag);
        }

        return fresh;
    }

    private static (WebRequestResult, string?) WriteFailed(BodySpool spool, Exception e)
    {
        spool.WriteError = e.Message;
        spool.WriteFailure = e;
        return (WebRequestResult.DataProcessingError, $"Cannot write the body to {spool.Path}: {e.Message}");
    }

    /// <summary>Reads a streamed body, counting its bytes and cutting it off past the spool's length.</summary>
    private sealed class BodyReader(BodySpool spool, Stream body, long from, Action onRead, CancellationToken token)
    {
        public long Total { get; private set; } = from;

        /// <summary>The bytes read into <paramref name="buffer"/>: 0 at the end of the body, -1 when it ran past the longest accepted.</summary>
        public async Task<int> ReadAsync(byte[] buffer)
        {
            onRead();
            // A fair share of a buffer per round, so the hand-offs of each round stay few.
            int read = await body.ReadAtLeastAsync(buffer.AsMemory(0, BufferSize), MinimumRead, throwOnEndOfStream: false, token).ConfigureAwait(false);
            if (read == 0)
            {
                return 0;
            }

            if (spool.MaxLength is long limit && Total + read > limit)
            {
                return -1;
            }

            Total += read;
            spool.AddReceived(read);
            return read;
        }
    }
}
