using System.Globalization;
using System.Security.Authentication;

namespace Engine.Net;

// Reading an HTTP answer: status, headers and body, in memory or into the spool, under the cap, the floor and the timeouts.
public sealed partial class WebRequest
{
    // Bodies held in memory start at most this large and double as their bytes arrive.
    private const int AnnouncedFirstStep = 16 * 1024 * 1024;
    private const int UnannouncedFirstStep = 16 * 1024;

    private async Task ReadHttpAsync(Uri uri, CancellationToken abort)
    {
        TransferFloor? floor = _floor;
        // A floor's stall limit never lengthens the read timeout the deployment set.
        TimeSpan readTimeout = floor is null || floor.Stall > HttpPool.ReadTimeout ? HttpPool.ReadTimeout : floor.Stall;
        CertificateHandler? certificates = _certificateHandler is { KeepsPlatformDecision: false } handler ? handler : null;
        HttpMessageInvoker invoker = certificates is null ? HttpPool.Shared : HttpPool.Dedicated(certificates);
        using var stall = new CancellationTokenSource();
        using var slow = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, stall.Token, slow.Token);
        FloorWatch? watch = null;
        try
        {
            using HttpRequestMessage message = BuildMessage(uri);
            BodySpool? spool = _spool;
            long asked = spool is null ? 0 : SpoolReceiver.AskForRest(spool, message);
            stall.CancelAfter(readTimeout);
            using HttpResponseMessage response = await invoker.SendAsync(message, linked.Token).ConfigureAwait(false);
            long code = (int)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (KeyValuePair<string, IEnumerable<string>> header in response.Headers.Concat(response.Content.Headers))
            {
                headers[header.Key] = string.Join(", ", header.Value);
            }

            _responseHeaders = headers;
            _charset = response.Content.Headers.ContentType?.CharSet;
            long? length = response.Content.Headers.ContentLength;
            Stream received = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            if (floor is not null)
            {
                // The floor's windows start with the body; each chunk counts the moment it arrives.
                watch = new FloorWatch(floor, stall, slow);
                received = new ArrivalStream(received, watch.OnArrived);
            }

            // Waiting for the cap is not silence: each grant restarts the read timeout.
            await using Stream body = _bandwidth is { } cap ? new ThrottledStream(received, cap, () => stall.CancelAfter(readTimeout)) : received;
            if (spool is not null && code < 400)
            {
                (WebRequestResult result, string? problem) = await SpoolReceiver.ReceiveAsync(
                    spool, asked, response, body, () => stall.CancelAfter(readTimeout), linked.Token).ConfigureAwait(false);
                Publish(result, problem, code, null);
                return;
            }

            if (spool is not null && code == 416)
            {
                // The kept part no longer fits the file on the server: the next request starts over.
                spool.Discard();
            }

            long max = Math.Min(_maxBodyLength ?? Array.MaxLength, Array.MaxLength);
            if (length > max)
            {
                Publish(WebRequestResult.DataProcessingError, $"The body of {length} bytes is longer than the {max} bytes accepted", code, null);
                return;
            }

            byte[]? bytes = await ReadBodyAsync(body, length, max, stall, readTimeout, linked.Token).ConfigureAwait(false);
            if (bytes is null)
            {
                Publish(WebRequestResult.DataProcessingError, $"The body is longer than the {max} bytes accepted: cut off", code, null);
                return;
            }

            if (code >= 400)
            {
                string reason = response.ReasonPhrase is { Length: > 0 } phrase ? " " + phrase : "";
                Publish(WebRequestResult.ProtocolError, $"HTTP/{response.Version.ToString(2)} {code}{reason}", code, bytes);
                return;
            }

            Complete(code, bytes);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            Publish(WebRequestResult.ConnectionError, "Request aborted", 0, null);
        }
        catch (OperationCanceledException) when (slow.IsCancellationRequested)
        {
            string cut = string.Create(CultureInfo.InvariantCulture, $"The transfer was slower than {floor!.MinBytesPerSecond} bytes/s over {floor.Window.TotalSeconds} s: cut");
            MarkCut(cut);
            Publish(WebRequestResult.ConnectionError, cut, 0, null);
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            string timedOut = $"Request timed out: no data for {readTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s";
            if (floor is not null)
            {
                MarkCut(timedOut);
            }

            Publish(WebRequestResult.ConnectionError, timedOut, 0, null);
        }
        catch (OperationCanceledException ex) when (ex.InnerException is TimeoutException)
        {
            Publish(WebRequestResult.ConnectionError, "Connection timed out: " + ex.InnerException.Message, 0, null);
        }
        catch (HttpRequestException ex)
        {
            string text = FindInner<AuthenticationException>(ex) is { } tls
                ? "Unable to complete the secure connection: " + tls.Message
                : "Cannot connect to destination host: " + ex.Message;
            Publish(WebRequestResult.ConnectionError, text, 0, null);
        }
        catch (IOException ex)
        {
            Publish(WebRequestResult.ConnectionError, "Connection lost while receiving the answer: " + ex.Message, 0, null);
        }
        finally
        {
            watch?.Dispose();
            if (certificates is not null)
            {
                invoker.Dispose();
            }
        }
    }

    private void MarkCut(string reason)
    {
        if (_spool is { } spool)
        {
            spool.TransferCut = reason;
        }
    }

    /// <summary>
    /// Reads the body into one array of at most <paramref name="max"/> bytes, grown as the bytes
    /// arrive: an announced length is a claim, and no more is allocated ahead of the bytes than a
    /// first step. None when the body runs past <paramref name="max"/>.
    /// </summary>
    private static async Task<byte[]?> ReadBodyAsync(Stream body, long? length, long max, CancellationTokenSource stall, TimeSpan readTimeout, CancellationToken token)
    {
        long cap = length ?? max;
        byte[] buffer = GC.AllocateUninitializedArray<byte>((int)Math.Min(cap, length is null ? UnannouncedFirstStep : AnnouncedFirstStep));
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total == cap)
                {
                    // Everything announced has arrived (the client never reads past Content-Length);
                    // without an announcement, one byte more is one too many.
                    return length is not null || await IsAtEndAsync(body, token).ConfigureAwait(false) ? buffer : null;
                }

                Array.Resize(ref buffer, (int)Math.Min(cap, (long)buffer.Length * 2));
            }

            stall.CancelAfter(readTimeout);
            int read = await body.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        if (length is not null && total != length)
        {
            throw new IOException("The answer ended before its Content-Length.");
        }

        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    private static async Task<bool> IsAtEndAsync(Stream body, CancellationToken token)
    {
        byte[] probe = new byte[1];
        return await body.ReadAsync(probe, token).ConfigureAwait(false) == 0;
    }

    private static T? FindInner<T>(Exception ex)
        where T : Exception
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            if (e is T match)
            {
                return match;
            }
        }

        return null;
    }
}
