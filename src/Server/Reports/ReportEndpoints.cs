using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;
using Launcher.Server.Diagnostics;
using Launcher.Server.Hosting;
using Launcher.Server.Security;
using Launcher.Server.Update;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;

namespace Launcher.Server.Reports;

/// <summary>
/// Event reports forwarded by the native host: POST "/sdk/report?device_id=..&nonce_str=..&et=..&ngister=.."
/// (signed like the version query) with the body {"eventName": text, "params": [{"paramName", "paramValue"}]}.
/// Accepted reports are queued (202) and stored in batches.
/// </summary>
public static class ReportEndpoints
{
    public const string Route = "/sdk/report";
    private const int MaxEventNameLength = 256;
    private const int MaxFieldLength = 256;

    public static IEndpointRouteBuilder MapReportEndpoints(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(Route, Receive).RequireRateLimiting(RateLimiting.ReportPolicy);
        return endpoints;
    }

    private static async Task<Results<Accepted, ProblemHttpResult>> Receive(HttpContext context, SignedRequestVerifier verifier, ReportChannel queue, GameServerOptions options, RefusalLog refusals, IEventStore store, [FromServices] TimeProvider time)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        if (context.Request.ContentLength > options.MaxReportBytes)
        {
            return Refuse(context, refusals, new Refusal(StatusCodes.Status413PayloadTooLarge, "report too large"), now);
        }

        SignedQuery query = SignedQuery.Parse(context.Request.QueryString.Value);
        Refusal? refusal = await verifier.VerifyAsync(Route, query, context.Connection.RemoteIpAddress, requireSign: false, context.RequestAborted);
        if (refusal is not null)
        {
            return Refuse(context, refusals, refusal, now);
        }

        byte[]? body = await ReadCappedAsync(context.Request.Body, options.MaxReportBytes, context.RequestAborted);
        if (body is null)
        {
            return Refuse(context, refusals, new Refusal(StatusCodes.Status413PayloadTooLarge, "report too large"), now);
        }

        if (!TryRead(body, out string? eventName, out string? paramsJson, out (string Name, string Value) first, out string? error))
        {
            return Refuse(context, refusals, new Refusal(StatusCodes.Status400BadRequest, error!), now);
        }

        var row = new ReportRow(
            EventTime(query["report_time"], options, now),
            Field(query["device_id"]),
            Field(query["version_name"]),
            Field(query["channel_name"]),
            Field(query["launch_id"]),
            Clean(eventName!),
            Clean(first.Name),
            Clean(first.Value),
            paramsJson!);
        if (!queue.TryEnqueue(row))
        {
            return Refuse(context, refusals, new Refusal(StatusCodes.Status503ServiceUnavailable, "report queue full", RetryAfterSeconds: 30, Store: "event store " + store.Description + " behind"), now);
        }

        return TypedResults.Accepted((string?)null);
    }

    private static ProblemHttpResult Refuse(HttpContext context, RefusalLog refusals, Refusal refusal, long now)
    {
        refusals.Refused("Report", refusal.LogReason);
        return UpdateEndpoints.RefusalResult(context, refusal, now);
    }

    /// <summary>When the event happened: the sender's "report_time" (Unix seconds, for reports sent again later) when plausible, else now.</summary>
    private static DateTimeOffset EventTime(string? reportTime, GameServerOptions options, long now)
    {
        if (long.TryParse(reportTime, NumberStyles.None, CultureInfo.InvariantCulture, out long seconds)
            && seconds >= now - (options.RetentionDays * 86_400L) && seconds <= now + options.ClockSkewSeconds)
        {
            return DateTimeOffset.FromUnixTimeSeconds(seconds);
        }

        return DateTimeOffset.FromUnixTimeSeconds(now);
    }

    private static string Field(string? value) => Clean(value is null ? "" : value.Length > MaxFieldLength ? value[..MaxFieldLength] : value);

    // NUL cannot be stored in a PostgreSQL text; it has no meaning in a report either.
    private static string Clean(string text) => text.Contains('\0', StringComparison.Ordinal) ? text.Replace('\0', '\uFFFD') : text;

    private static async Task<byte[]?> ReadCappedAsync(Stream body, int maxBytes, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        int read;
        while ((read = await body.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>Validates one report; the parameter list is kept as compact JSON, the first parameter apart.</summary>
    internal static bool TryRead(byte[] body, out string? eventName, out string? paramsJson, out (string Name, string Value) first, out string? error)
    {
        eventName = null;
        paramsJson = null;
        first = ("", "");
        if (!Utf8.IsValid(body))
        {
            error = "report is not UTF-8";
            return false;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            error = "report is not JSON";
            return false;
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "report must be a JSON object";
                return false;
            }

            if (!root.TryGetProperty("eventName", out JsonElement name) || name.ValueKind != JsonValueKind.String
                || string.IsNullOrEmpty(name.GetString()) || name.GetString()!.Length > MaxEventNameLength)
            {
                error = "eventName must be a non-empty text";
                return false;
            }

            if (!root.TryGetProperty("params", out JsonElement parameters) || parameters.ValueKind != JsonValueKind.Array)
            {
                error = "params must be an array";
                return false;
            }

            bool isFirst = true;
            foreach (JsonElement parameter in parameters.EnumerateArray())
            {
                if (parameter.ValueKind != JsonValueKind.Object
                    || !IsTextOrNull(parameter, "paramName") || !IsTextOrNull(parameter, "paramValue"))
                {
                    error = "each parameter must be an object with paramName and paramValue texts";
                    return false;
                }

                if (isFirst)
                {
                    first = (TextOf(parameter, "paramName"), TextOf(parameter, "paramValue"));
                    isFirst = false;
                }
            }

            eventName = name.GetString();
            paramsJson = parameters.GetRawText();
            error = null;
            return true;
        }
    }

    private static bool IsTextOrNull(JsonElement parameter, string key) =>
        !parameter.TryGetProperty(key, out JsonElement value) || value.ValueKind is JsonValueKind.String or JsonValueKind.Null;

    private static string TextOf(JsonElement parameter, string key) =>
        parameter.TryGetProperty(key, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
}
