using System.Text;

namespace Engine.Net;

// The outcome: written once by the worker, visible on the main thread once the request is done.
public sealed partial class WebRequest
{
    // Outcome, written by the worker before _done is published.
    private WebRequestResult _result;
    private string? _error;
    private long _responseCode;
    private byte[]? _bytes;
    private string? _charset;
    private string? _text;
    private ImageData? _image;
    private Dictionary<string, string>? _responseHeaders;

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

    /// <summary>A response header of the answer, or none.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return IsDone && _responseHeaders is not null && _responseHeaders.TryGetValue(name, out string? value) ? value : null;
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
}
