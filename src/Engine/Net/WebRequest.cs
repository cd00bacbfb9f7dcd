using Engine.Routines;

namespace Engine.Net;

/// <summary>
/// One HTTP request (or file read) for frame routines: configure it, <see cref="Send"/> it, yield it
/// from a routine, then read the outcome on the main thread. The work runs on the thread pool; the
/// outcome becomes visible all at once when <see cref="IsDone"/> turns true. Addresses are http(s)
/// URLs, file:// URLs or absolute file paths (the packed assets directory is a plain directory).
/// A failure never throws into the caller: it is a result kind with an error text.
/// </summary>
public sealed partial class WebRequest : ISignalingOperation, IDisposable
{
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

    private void ThrowIfSentOrDisposed()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
        {
            throw new InvalidOperationException("The request was already sent.");
        }
    }
}
