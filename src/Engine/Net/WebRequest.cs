using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;
using Engine.Routines;

namespace Engine.Net;

/// <summary>
/// One HTTP request (or file read) for frame routines: configure it, <see cref="Send"/> it, yield it
/// from a routine, then read the outcome on the main thread. The work runs on the thread pool; the
/// outcome becomes visible all at once when <see cref="IsDone"/> turns true. Addresses are http(s)
/// URLs, file:// URLs or absolute file paths (the packed assets directory is a plain directory).
/// A failure never throws into the caller: it is a result kind with an error text.
/// </summary>
public sealed class WebRequest : ISignalingOperation, IDisposable
{
    private const string FormContentType = "application/x-www-form-urlencoded";

    // Bodies held in memory start at most this large and double as their bytes arrive.
    private const int AnnouncedFirstStep = 16 * 1024 * 1024;
    private const int UnannouncedFirstStep = 16 * 1024;

    private readonly object _gate = new();
    private readonly List<(string Name, string Value)> _headers = [];
    private readonly bool _decodeImage;
    private CancellationTokenSource? _abort;
    private CertificateHandler? _certificateHandler;
    private BodySpool? _spool;
    private BandwidthLimit? _bandwidth;
    private long? _maxBodyLength;
    private TransferFloor? _floor;
    private CompletionSignal? _completionSignal;
    private Func<WebRequest, WebRequestResult, bool>? _whenComplete;
    private int _done;
    private bool _published;
    private bool _sent;
    private bool _disposed;

    // Outcome, written by the worker before _done is published.
    private WebRequestResult _result;
    private string? _error;
    private long _responseCode;
    private byte[]? _bytes;
    private string? _charset;
    private string? _text;
    private ImageData? _image;
    private Dictionary<string, string>? _responseHeaders;

    private WebRequest(string url, string method, bool decodeImage)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        _decodeImage = decodeImage;
    }

    /// <summary>A GET of an address.</summary>
    public static WebRequest Get(string url) => new(url, "GET", decodeImage: false);

    /// <summary>A POST with an empty form body (zero bytes, form content type).</summary>
    public static WebRequest Post(string url) => new(url, "POST", decodeImage: false);

    /// <summary>A GET whose body is decoded into an <see cref="ImageData"/> (a PNG image).</summary>
    public static WebRequest GetImage(string url) => new(url, "GET", decodeImage: true);

    /// <summary>The address as given.</summary>
    public string Url { get; }

    public string Method { get; }

    /// <summary>The certificate decision for this request; none means the platform's standard validation.</summary>
    public CertificateHandler? CertificateHandler
    {
        get => _certificateHandler;
        set
        {
            ThrowIfSentOrDisposed();
            _certificateHandler = value;
        }
    }

    /// <summary>Where the body of an HTTP answer goes instead of memory (set before sending); none keeps it in <see cref="Bytes"/>.</summary>
    public BodySpool? Spool
    {
        get => _spool;
        set
        {
            ThrowIfSentOrDisposed();
            _spool = value;
        }
    }

    /// <summary>The cap the body of an HTTP answer is read under (set before sending); none reads it as fast as it comes.</summary>
    public BandwidthLimit? Bandwidth
    {
        get => _bandwidth;
        set
        {
            ThrowIfSentOrDisposed();
            _bandwidth = value;
        }
    }

    /// <summary>
    /// The longest body of an HTTP answer held in memory (set before sending); none: as long as an
    /// array can be. An announced longer body fails before any of it is read, an unannounced one as
    /// soon as it runs past this.
    /// </summary>
    public long? MaxBodyLength
    {
        get => _maxBodyLength;
        set
        {
            ThrowIfSentOrDisposed();
            ArgumentOutOfRangeException.ThrowIfNegative(value ?? 0, nameof(value));
            _maxBodyLength = value;
        }
    }

    /// <summary>
    /// The slowest body this request accepts (set before sending); none: only the read timeout. Its
    /// stall takes the read timeout's place. A cut names itself in the error and, for a spooled body,
    /// in <see cref="BodySpool.TransferCut"/>.
    /// </summary>
    public TransferFloor? Floor
    {
        get => _floor;
        set
        {
            ThrowIfSentOrDisposed();
            _floor = value;
        }
    }

    public bool IsSent => _sent;

    public bool IsDone => Volatile.Read(ref _done) == 1;

    public WebRequestResult Result => IsDone ? _result : WebRequestResult.InProgress;

    /// <summary>What went wrong; set on every failure, none on success.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>The HTTP status code (200 for a file that was read, 0 when no answer came).</summary>
    public long ResponseCode => IsDone ? _responseCode : 0;

    /// <summary>The body (empty for an empty body; none when no answer came or it went to the spool). The array belongs to the request.</summary>
    public byte[]? Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return IsDone ? _bytes : null;
        }
    }

    /// <summary>The body as text (charset of the answer, else UTF-8; a byte-order mark is honoured).</summary>
    public string? Text
    {
        get
        {
            byte[]? bytes = Bytes;
            return bytes is null ? null : _text ??= Decode(bytes, _charset);
        }
    }

    /// <summary>The decoded image of an image request that succeeded.</summary>
    public ImageData? Image
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return IsDone ? _image : null;
        }
    }

    /// <summary>Sets a request header (before sending); content headers such as Content-Type go with the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSentOrDisposed();
        if (!IsToken(name))
        {
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        }

        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException("A header value cannot hold line breaks.", nameof(value));
        }

        _headers.RemoveAll(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add((name, value));
    }

    /// <summary>A response header of the answer, or none.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return IsDone && _responseHeaders is not null && _responseHeaders.TryGetValue(name, out string? value) ? value : null;
    }

    /// <summary>Starts the request; yield the returned request from a routine to wait for it.</summary>
    public WebRequest Send()
    {
        CancellationToken token = MarkSent();
        _ = Task.Run(() => RunAsync(token), CancellationToken.None);
        return this;
    }

    /// <summary>
    /// Marks the request sent, so nobody else sends it, for a thread that then runs it with
    /// <see cref="RunOnCallingThread"/> or <see cref="RunOnPool"/>. <paramref name="whenComplete"/>
    /// runs once, on the thread that completes the request, with its result, just before the outcome
    /// becomes visible; it must not throw. It answers true when the work that follows this request
    /// went on without the main thread: a frame waiting for it is then not woken, and collects the
    /// outcome in its next pass.
    /// </summary>
    internal void MarkSent(Func<WebRequest, WebRequestResult, bool> whenComplete)
    {
        _whenComplete = whenComplete;
        _ = MarkSent();
    }

    /// <summary>Runs a request marked sent on the calling worker thread up to its first wait: no hand-off to another thread.</summary>
    internal void RunOnCallingThread() => _ = RunAsync(SentToken());

    /// <summary>Runs a request marked sent on the thread pool (from the main thread, which must not wait for any of it).</summary>
    internal void RunOnPool()
    {
        CancellationToken token = SentToken();
        _ = Task.Run(() => RunAsync(token), CancellationToken.None);
    }

    private CancellationToken SentToken()
    {
        lock (_gate)
        {
            return _abort?.Token ?? new CancellationToken(canceled: true);
        }
    }

    private CancellationToken MarkSent()
    {
        ThrowIfSentOrDisposed();
        _sent = true;
        _abort = new CancellationTokenSource();
        return _abort.Token;
    }

    /// <summary>Ends the request: a running one is aborted, the body is released.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _bytes = null;
            _text = null;
            _image = null;
        }

        try
        {
            _abort?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public override string ToString() => $"{Method} {Url}";

    void ISignalingOperation.SignalOnCompletion(CompletionSignal signal)
    {
        // Full fences on both sides: either the worker sees the signal or the caller sees IsDone.
        Interlocked.Exchange(ref _completionSignal, signal);
        if (IsDone)
        {
            signal.Set();
        }
    }

    private async Task RunAsync(CancellationToken abort)
    {
        try
        {
            if (!TryClassify(out Uri? uri, out string? path, out string? problem))
            {
                Publish(WebRequestResult.ConnectionError, problem, 0, null);
            }
            else if (path is not null)
            {
                await ReadFileAsync(path, abort).ConfigureAwait(false);
            }
            else
            {
                await ReadHttpAsync(uri!, abort).ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            // Whatever escapes is still an outcome, never an exception on a pool thread.
            Publish(WebRequestResult.ConnectionError, abort.IsCancellationRequested ? "Request aborted" : ex.Message, 0, null);
        }
        finally
        {
            lock (_gate)
            {
                _abort?.Dispose();
                _abort = null;
            }
        }
    }

    private bool TryClassify(out Uri? uri, out string? path, out string? problem)
    {
        uri = null;
        path = null;
        problem = null;
        if (Uri.TryCreate(Url, UriKind.Absolute, out Uri? parsed))
        {
            if (parsed.IsFile)
            {
                // "file://" + a plain path (spaces, '#', '%' unescaped) names that path as written.
                string raw = Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? Url["file://".Length..] : "";
                path = raw.Length > 0 && Path.IsPathFullyQualified(raw) && File.Exists(raw) ? raw : parsed.LocalPath;
                return true;
            }

            if (parsed.Scheme is "http" or "https")
            {
                uri = parsed;
                return true;
            }
        }
        else if (Path.IsPathFullyQualified(Url))
        {
            path = Url;
            return true;
        }

        problem = $"Unsupported or malformed address: {Url}";
        return false;
    }

    private async Task ReadFileAsync(string path, CancellationToken abort)
    {
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(path, abort).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string why = ex is FileNotFoundException or DirectoryNotFoundException ? "not found" : ex.Message;
            Publish(WebRequestResult.ConnectionError, $"Cannot read file {path}: {why}", 0, null);
            return;
        }

        Complete(200, bytes);
    }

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

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        HttpRequestMessage message = HttpPool.NewRequest(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        HttpContent? content = Method == "POST" ? new ByteArrayContent([]) : null;
        if (content is not null)
        {
            content.Headers.ContentType = new MediaTypeHeaderValue(FormContentType);
        }

        foreach ((string name, string value) in _headers)
        {
            if (IsContentHeader(name))
            {
                content ??= new ByteArrayContent([]);
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        message.Content = content;
        return message;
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

    private void Complete(long code, byte[] bytes)
    {
        if (_decodeImage)
        {
            if (!ImageData.TryFromPng(bytes, out ImageData? image, out string? problem))
            {
                Publish(WebRequestResult.DataProcessingError, "Image decoding failed: " + problem, code, bytes);
                return;
            }

            _image = image;
        }

        Publish(WebRequestResult.Success, null, code, bytes);
    }

    private void Publish(WebRequestResult result, string? error, long code, byte[]? bytes)
    {
        lock (_gate)
        {
            if (_published)
            {
                return;
            }

            _published = true;
            _result = result;
            _error = error;
            _responseCode = code;
            if (result != WebRequestResult.Success)
            {
                _image = null;
            }

            _bytes = _disposed ? null : bytes;
        }

        // Before the outcome shows: whatever follows this request starts before the main thread
        // can see it done and would start it itself.
        bool followed = _whenComplete?.Invoke(this, result) ?? false;
        Interlocked.Exchange(ref _done, 1);
        if (!followed)
        {
            Volatile.Read(ref _completionSignal)?.Set();
        }
    }

    private void ThrowIfSentOrDisposed()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
        {
            throw new InvalidOperationException("The request was already sent.");
        }
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
            }
        }

        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return Encoding.UTF8.GetString(span[3..]);
        }

        return encoding.GetString(span);
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private static bool IsToken(string name)
    {
        foreach (char c in name)
        {
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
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
