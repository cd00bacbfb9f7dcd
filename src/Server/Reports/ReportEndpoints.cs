using System.Text.Json;
using Launcher.Server.Hosting;

namespace Launcher.Server.Reports;

/// <summary>Event reports forwarded by the native host: {"eventName": text, "params": [{"paramName", "paramValue"}]}.</summary>
public static class ReportEndpoints
{
    public const string Route = "/sdk/report";
    private const int MaxBodyBytes = 64 * 1024;
    private const int MaxEventNameLength = 256;

    public static IEndpointRouteBuilder MapReportEndpoints(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(Route, Receive);
        return endpoints;
    }

    private static async Task<IResult> Receive(HttpContext context, EventStore store, GameServerOptions options, CancellationToken cancellationToken)
    {
        if (context.Request.ContentLength > MaxBodyBytes)
        {
            return Results.Problem(statusCode: StatusCodes.Status413PayloadTooLarge, title: "report too large");
        }

        byte[] body;
        using (var buffer = new MemoryStream())
        {
            byte[] chunk = new byte[8192];
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, cancellationToken)) > 0)
            {
                if (buffer.Length + read > MaxBodyBytes)
                {
                    return Results.Problem(statusCode: StatusCodes.Status413PayloadTooLarge, title: "report too large");
                }

                buffer.Write(chunk, 0, read);
            }

            body = buffer.ToArray();
        }

        if (!TryRead(body, out string? eventName, out string? paramsJson, out string? error))
        {
            return Results.Problem(statusCode: StatusCodes.Status400BadRequest, title: error);
        }

        long id = await store.AddAsync(options.TimeProvider.GetUtcNow(), context.Connection.RemoteIpAddress?.ToString(), eventName!, paramsJson!, cancellationToken);
        return Results.Json(new { id }, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>Validates one report; the parameter list is stored as compact JSON.</summary>
    internal static bool TryRead(byte[] body, out string? eventName, out string? paramsJson, out string? error)
    {
        eventName = null;
        paramsJson = null;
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

            foreach (JsonElement parameter in parameters.EnumerateArray())
            {
                if (parameter.ValueKind != JsonValueKind.Object
                    || !IsTextOrNull(parameter, "paramName") || !IsTextOrNull(parameter, "paramValue"))
                {
                    error = "each parameter must be an object with paramName and paramValue texts";
                    return false;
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
}
