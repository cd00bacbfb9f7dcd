using System.Buffers;
using System.Net;
using System.Security.Cryptography;

namespace Engine.Net;

/// <summary>Receives an HTTP answer's body into a <see cref="BodySpool"/>, hashing it on the way.</summary>
internal static class SpoolReceiver
{
    private const int ChunkSize = 128 * 1024;

    /// <summary>Asks for the rest of a kept body; returns the bytes kept (0: the body starts over).</summary>
    public static long AskForRest(BodySpool spool, HttpRequestMessage message)
    {
        long kept = spool.ResumableLength();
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
        long from = 0;
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            from = response.Content.Headers.ContentRange?.From ?? -1;
            if (from != asked)
            {
                spool.Discard();
                return (WebRequestResult.DataProcessingError, $"The server answered the range from byte {from} instead of {asked}");
            }
        }

        long? length = response.Content.Headers.ContentLength;
        if (spool.MaxLength is long max && length is long announced && from + announced > max)
        {
            spool.CutOff = true;
            spool.Discard();
            return (WebRequestResult.DataProcessingError, $"The body of {from + announced} bytes is longer than the {max} bytes expected");
        }

        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            FileStream file;
            try
            {
                file = OpenForBody(spool, from, response, md5, chunk);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return WriteFailed(spool, e);
            }

            spool.ResumedFrom = from;
            spool.SetLength(from);
            await using (file.ConfigureAwait(false))
            {
                long total = from;
                while (true)
                {
                    onRead();
                    int read = await body.ReadAsync(chunk.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    if (spool.MaxLength is long limit && total + read > limit)
                    {
                        await file.DisposeAsync().ConfigureAwait(false);
                        spool.CutOff = true;
                        spool.Discard();
                        return (WebRequestResult.DataProcessingError, $"The body is longer than the {limit} bytes expected: cut off");
                    }

                    md5.AppendData(chunk, 0, read);
                    try
                    {
                        await file.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
                    }
                    catch (IOException e)
                    {
                        return WriteFailed(spool, e);
                    }

                    total += read;
                    spool.AddReceived(read);
                }

                if (length is long expected && total - from != expected)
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
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    // A rename can wait on the file system's journal for tens of milliseconds: it happens here, not
    // on the thread that draws. A body with another digest is dropped; the caller sees its digest.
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
        string? directory = Path.GetDirectoryName(spool.Path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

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
        var fresh = new FileStream(spool.Path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.Asynchronous);
        if (response.Headers.ETag is { IsWeak: false, Tag: { Length: > 0 } tag })
        {
            File.WriteAllText(spool.ETagPath, tag);
        }

        return fresh;
    }

    private static (WebRequestResult, string?) WriteFailed(BodySpool spool, Exception e)
    {
        spool.WriteError = e.Message;
        return (WebRequestResult.DataProcessingError, $"Cannot write the body to {spool.Path}: {e.Message}");
    }
}
