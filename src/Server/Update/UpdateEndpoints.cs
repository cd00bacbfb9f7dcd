using System.Text.Encodings.Web;
using System.Text.Json;
using Launcher.Server.Diagnostics;
using Launcher.Server.Hosting;
using Launcher.Server.Operations.Metrics;
using Launcher.Server.Releases;
using Launcher.Server.Security;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;

namespace Launcher.Server.Update;

/// <summary>The version query: POST "/u3dupdate" answers where the client's resources are, and the server's time.</summary>
public static class UpdateEndpoints
{
    /// <summary>
    /// Besides being the mapped path, this text is the route that goes into the signatures the
    /// verifier computes, so changing it also invalidates what clients sign for the old path.
    /// </summary>
    public const string Route = "/u3dupdate";

    // Base64 "+" and "/" must reach the client as they are: it strips quotes from the raw JSON text.
    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static IEndpointRouteBuilder MapUpdateEndpoints(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(Route, Answer).RequireRateLimiting(RateLimiting.UpdatePolicy);
        return endpoints;
    }

    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> Answer(HttpContext context, SignedRequestVerifier verifier, GameServerOptions options, DeviceResourceAddress resources, RefusalLog refusals, ServerMetrics metrics, ReleaseAdoption adoption, [FromServices] TimeProvider time)
    {
        SignedQuery query = SignedQuery.Parse(context.Request.QueryString.Value);
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        Refusal? refusal = await verifier.VerifyAsync(Route, query, context.Connection.RemoteIpAddress, requireSign: true, context.RequestAborted);
        if (refusal is not null)
        {
            refusals.Refused("Version query", refusal.LogReason);
            metrics.VersionQueryRefused(refusal.Reason);
            return RefusalResult(context, refusal, now);
        }

        (string url, string? version) = resources.Resolve(query["channel_name"], query["device_id"]);
        metrics.VersionQueryAccepted();
        adoption.HandedOut(query["channel_name"], url, version);
        byte[] body = options.EncryptEnvelope
            ? EncryptedEnvelope(url, options.UpdateStatus, now, options.PayloadKey)
            : PlainEnvelope(url, options.UpdateStatus, now);
        return TypedResults.Bytes(body, "application/json; charset=utf-8");
    }

    /// <summary>A problem answer; it carries the server's time so a client with a wrong clock can tell.</summary>
    internal static ProblemHttpResult RefusalResult(HttpContext context, Refusal refusal, long now)
    {
        if (refusal.RetryAfterSeconds is int seconds)
        {
            context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return TypedResults.Problem(statusCode: refusal.StatusCode, title: refusal.Reason, extensions: new Dictionary<string, object?> { ["server_time"] = now });
    }

    /// <summary>ecp 0: the record at the top level (which the client reads) and again under "data".</summary>
    public static byte[] PlainEnvelope(string url, string status, long serverTime)
    {
        using var buffer = new MemoryStream();
        // The writer holds text back until it is flushed, so its block must end before the buffer
        // is read; ToArray inside it could return cut-off JSON.
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("code", 0);
            writer.WriteNumber("ecp", 0);
            WriteRecordMembers(writer, url, status, serverTime);
            writer.WritePropertyName("data");
            writer.WriteStartObject();
            WriteRecordMembers(writer, url, status, serverTime);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>ecp 1: "data" is a string holding the encrypted JSON object {"data": record}; the time stays readable beside it.</summary>
    public static byte[] EncryptedEnvelope(string url, string status, long serverTime, string payloadKey)
    {
        using var payload = new MemoryStream();
        using (var writer = new Utf8JsonWriter(payload, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WritePropertyName("data");
            writer.WriteStartObject();
            WriteRecordMembers(writer, url, status, serverTime);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        // The whole object is encrypted as one text, so a reader has to parse JSON twice: the
        // envelope, then the decrypted string.
        string cipherText = PayloadCipher.Encrypt(payloadKey, System.Text.Encoding.UTF8.GetString(payload.ToArray()));
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("code", 0);
            writer.WriteNumber("ecp", 1);
            writer.WriteNumber("server_time", serverTime);
            writer.WriteString("data", cipherText);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void WriteRecordMembers(Utf8JsonWriter writer, string url, string status, long serverTime)
    {
        writer.WriteString("url", url);
        writer.WriteString("status", status);
        writer.WriteNumber("server_time", serverTime);
    }
}
