/*
 * Collects caller headers in _headers until the request is sent, then turns them into the message
 * that ReadHttpAsync sends. SetRequestHeader checks names and values up front, because
 * BuildMessage adds them without validation.
 */
using System.Net.Http.Headers;

namespace Engine.Net;

// Building the HTTP message: the method, its empty form body, and the headers set before sending.
public sealed partial class WebRequest
{
    private const string FormContentType = "application/x-www-form-urlencoded";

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

        // Checked here because TryAddWithoutValidation later takes the value as given.
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException("A header value cannot hold line breaks.", nameof(value));
        }

        // Names compare without case, so setting "accept" after "Accept" replaces the earlier
        // value instead of sending both.
        _headers.RemoveAll(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add((name, value));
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
                // A GET has no content yet; an empty one is made to carry the header.
                content ??= new ByteArrayContent([]);
                // Removed first so that a caller's Content-Type replaces the form default set
                // above rather than joining it.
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
    /// HttpClient keeps these names on the content; message.Headers would refuse them and
    /// TryAddWithoutValidation would only return false, losing the header.
    /// </summary>
    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Refuses spaces, control characters, separators and non-ASCII: "X-Id" passes, "X Id" fails.
    /// An empty name would pass, so the caller rules it out first.
    /// </summary>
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
}
