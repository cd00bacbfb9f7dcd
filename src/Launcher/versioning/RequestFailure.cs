using System.Globalization;
using System.Text.Json;
using Engine.Net;

namespace AssetBundleFramework;

/// <summary>
/// Why a request of the version check failed, in words for the log and as a kind for the dialog:
/// no answer (cannot reach), an error status (refused, with the reason the server's problem answer
/// gives) or an answer that could not be processed (damaged).
/// </summary>
internal readonly record struct RequestFailure(LaunchFailureKind Kind, string Reason)
{
    public static RequestFailure Of(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        string target = "the request to the server failed: " + request.Method + " " + WithoutQuery(request.Url);
        return request.Result switch
        {
            WebRequestResult.ProtocolError => new RequestFailure(
                LaunchFailureKind.Refused,
                string.Format(CultureInfo.InvariantCulture, "{0} was refused with HTTP {1}{2}", target, request.ResponseCode, ProblemReason(request))),
            WebRequestResult.DataProcessingError => new RequestFailure(LaunchFailureKind.ContentDamaged, $"{target}: the answer could not be processed: {request.Error}"),
            _ => new RequestFailure(LaunchFailureKind.CannotReach, $"{target}: {request.Error}"),
        };
    }

    // The signed query (device id, nonce, signature) says nothing to a reader and buries the reason.
    private static string WithoutQuery(string url)
    {
        int query = url.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? url : url[..query];
    }

    // A problem answer (RFC 9457) names its reason in "detail", else in "title".
    private static string ProblemReason(WebRequest request)
    {
        byte[]? body = request.Bytes;
        if (body is null || body.Length == 0 || body.Length > 64 * 1024)
        {
            return "";
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "";
            }

            foreach (string member in (string[])["detail", "title"])
            {
                if (document.RootElement.TryGetProperty(member, out JsonElement value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text)
                {
                    return ": " + text;
                }
            }
        }
        catch (JsonException)
        {
        }

        return "";
    }
}
