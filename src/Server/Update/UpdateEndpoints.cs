using System.Text.Encodings.Web;
using System.Text.Json;
using Launcher.Server.Hosting;
using Launcher.Server.Security;

namespace Launcher.Server.Update;

/// <summary>The version query: POST "/u3dupdate" answers where the client's resources are.</summary>
public static partial class UpdateEndpoints
{
    public const string Route = "/u3dupdate";

    // Base64 "+" and "/" must reach the client as they are: it strips quotes from the raw JSON text.
    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static IEndpointRouteBuilder MapUpdateEndpoints(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(Route, Answer);
        return endpoints;
    }

    private static IResult Answer(HttpContext context, SignedRequestVerifier verifier, GameServerOptions options, ILoggerFactory loggers)
    {
        SignedQuery query = SignedQuery.Parse(context.Request.QueryString.Value);
        Refusal? refusal = verifier.Verify(Route, query);
        if (refusal is not null)
        {
            LogRefused(loggers.CreateLogger("Launcher.Server.Update"), refusal.Reason);
            return Results.Problem(statusCode: refusal.StatusCode, title: refusal.Reason);
        }

        string url = ResourceUrlFor(context, options, query["channel_name"]);
        byte[] body = options.EncryptEnvelope
            ? EncryptedEnvelope(url, options.UpdateStatus, options.PayloadKey)
            : PlainEnvelope(url, options.UpdateStatus);
        return Results.Bytes(body, "application/json; charset=utf-8");
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Version query refused: {Reason}")]
    private static partial void LogRefused(ILogger logger, string reason);

    /// <summary>The resource base address for a channel: its own entry, the default, or this server's content path.</summary>
    internal static string ResourceUrlFor(HttpContext context, GameServerOptions options, string? channel)
    {
        if (channel is not null && options.ChannelUrls.TryGetValue(channel, out string? url))
        {
            return url;
        }

        if (!string.IsNullOrEmpty(options.DefaultResourceUrl))
        {
            return options.DefaultResourceUrl;
        }

        HttpRequest request = context.Request;
        return $"{request.Scheme}://{request.Host}{request.PathBase}{options.ContentRequestPath}/";
    }

    /// <summary>ecp 0: the record at the top level (which the client reads) and again under "data".</summary>
    public static byte[] PlainEnvelope(string url, string status)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("code", 0);
            writer.WriteNumber("ecp", 0);
            WriteRecordMembers(writer, url, status);
            writer.WritePropertyName("data");
            writer.WriteStartObject();
            WriteRecordMembers(writer, url, status);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>ecp 1: "data" is a string holding the encrypted JSON object {"data": record}.</summary>
    public static byte[] EncryptedEnvelope(string url, string status, string payloadKey)
    {
        using var payload = new MemoryStream();
        using (var writer = new Utf8JsonWriter(payload, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WritePropertyName("data");
            writer.WriteStartObject();
            WriteRecordMembers(writer, url, status);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        string cipherText = PayloadCipher.Encrypt(payloadKey, System.Text.Encoding.UTF8.GetString(payload.ToArray()));
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("code", 0);
            writer.WriteNumber("ecp", 1);
            writer.WriteString("data", cipherText);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void WriteRecordMembers(Utf8JsonWriter writer, string url, string status)
    {
        writer.WriteString("url", url);
        writer.WriteString("status", status);
    }
}
