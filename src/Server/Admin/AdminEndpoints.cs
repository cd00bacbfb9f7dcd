/*
 * Maps the dashboard page, its static files and the JSON routes behind them, provided an admin
 * token is configured. The page and its files go out without a token, while the JSON routes share
 * one route group whose filter compares the bearer token before a handler runs. The report
 * handlers read their query values by hand, answer 400 with a problem title when a value is bad,
 * and pass the rest to the event store. The file bytes and the token's hash are prepared once
 * while mapping and then shared by the requests.
 */
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Launcher.Server.Diagnostics;
using Launcher.Server.Hosting;
using Launcher.Server.Releases;
using Launcher.Server.Reports;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;

namespace Launcher.Server.Admin;

/// <summary>
/// The read side for operators: "/admin" (the dashboard page and its scripts) and the JSON routes under it,
/// which need "Authorization: Bearer" with the token of GameServer:AdminToken. Without a token set, none exists (404).
/// </summary>
public static partial class AdminEndpoints
{
    public const string Route = "/admin";
    private const int MaxPageSize = 1000;
    /// <summary>
    /// 90 days, so the summary route accepts hours from 1 to 2160.
    /// </summary>
    private const int MaxSummaryHours = 24 * 90;

    // The page loads only its own scripts and styles; the JSON answers load nothing at all.
    private const string PagePolicy = "default-src 'self'; style-src 'self'; img-src 'self' data:; frame-ancestors 'none'";
    private const string DataPolicy = "default-src 'none'; frame-ancestors 'none'";

    /// <summary>
    /// Each name is both the end of the embedded resource's name and the last segment of the file's
    /// address, so renaming a file means changing it here too.
    /// </summary>
    private static readonly (string Name, string Type)[] s_assets =
    [
        ("dashboard.html", "text/html; charset=utf-8"),
        ("dashboard.js", "text/javascript; charset=utf-8"),
        ("dashboard.css", "text/css; charset=utf-8"),
        ("uPlot.iife.min.js", "text/javascript; charset=utf-8"),
        ("uPlot.min.css", "text/css; charset=utf-8"),
        ("uPlot.LICENSE", "text/plain; charset=utf-8"),
    ];

    public static IEndpointRouteBuilder MapAdminEndpoints(this IEndpointRouteBuilder endpoints, GameServerOptions options)
    {
        // Leaving before the first mapping also means that the dashboard files are not read.
        if (string.IsNullOrEmpty(options.AdminToken))
        {
            return endpoints;
        }

        // The page holds no data: it asks for the token and sends it with every call of the routes below.
        var assets = s_assets.ToDictionary(a => a.Name, a => (Bytes: ReadAsset(a.Name), a.Type), StringComparer.Ordinal);
        endpoints.MapGet(Route, (HttpContext context) => Asset(context, assets["dashboard.html"]));
        // The name is looked up in the dictionary and not used as a path, so a file outside the
        // list gives 404. Matching is ordinal: "Dashboard.js" is not found. The page itself is
        // excluded and stays reachable at /admin.
        endpoints.MapGet(Route + "/assets/{name}", Results<FileContentHttpResult, NotFound> (HttpContext context, string name) =>
            name != "dashboard.html" && assets.TryGetValue(name, out var asset) ? Asset(context, asset) : TypedResults.NotFound());

        // The filter below compares hashes, so it captures these 32 bytes and not the token text.
        byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminToken));
        RouteGroupBuilder api = endpoints.MapGroup(Route);
        // Covers the routes mapped on this group, including those MapReleaseEndpoints adds to it.
        // A new JSON route must be mapped on api and not on endpoints, or it would answer without
        // a token.
        api.AddEndpointFilter(async (invocation, next) =>
        {
            HttpContext context = invocation.HttpContext;
            // Set before anything is decided, so a refusal carries them too.
            Secure(context.Response.Headers, DataPolicy);
            if (!HasToken(context.Request, expected))
            {
                context.RequestServices.GetRequiredService<RefusalLog>().Refused("Admin request", "missing or wrong token");
                context.Response.Headers.WWWAuthenticate = "Bearer";
                // Returning without calling next keeps the handler from running. The dashboard
                // reacts to this 401 by dropping its stored token.
                return Results.Problem(statusCode: StatusCodes.Status401Unauthorized, title: "admin token required");
            }

            return await next(invocation);
        });
        api.MapGet("/reports", ReadReports);
        api.MapDelete("/reports", DeleteDevice);
        api.MapGet("/summary", Summarize);
        api.MapReleaseEndpoints();
        return endpoints;
    }

    /// <summary>
    /// Answers one page of reports. A caller gets the following page by repeating the query with
    /// before set to the next value of this answer.
    /// </summary>
    private static async Task<IResult> ReadReports(HttpContext context, IEventStore store)
    {
        IQueryCollection q = context.Request.Query;
        // A missing bound passes as null; text that cannot be read as a time ends the request with
        // 400.
        if (!TryTime(q["from"], out DateTimeOffset? from) || !TryTime(q["to"], out DateTimeOffset? to))
        {
            return Results.Problem(statusCode: StatusCodes.Status400BadRequest, title: "from and to must be ISO 8601 times or Unix seconds");
        }

        int limit = 100;
        // NumberStyles.None takes digits alone, so "-5", "+5" and an empty value are refused. A
        // missing limit keeps 100; 1000 passes and 1001 does not.
        if (q.ContainsKey("limit") && (!int.TryParse(q["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > MaxPageSize))
        {
            return Results.Problem(statusCode: StatusCodes.Status400BadRequest, title: $"limit must be 1 to {MaxPageSize}");
        }

        long? before = null;
        if (q.ContainsKey("before"))
        {
            if (!long.TryParse(q["before"], NumberStyles.None, CultureInfo.InvariantCulture, out long cursor))
            {
                return Results.Problem(statusCode: StatusCodes.Status400BadRequest, title: "before must be a report id");
            }

            before = cursor;
        }

        // An empty event or device counts as not given, so a blank form field does not become a
        // search for an empty name.
        var filter = new ReportFilter(NullIfEmpty(q["event"]), NullIfEmpty(q["device"]), from, to, before, limit);
        ReportPage page = await store.ReadAsync(filter, context.RequestAborted);
        // ParamsJson is JSON text. Parsing it nests the value in the answer as JSON; sent as a
        // string it would arrive quoted and the dashboard could not map over it. The text must
        // therefore be valid JSON.
        return Results.Json(new
        {
            items = page.Items.Select(r => new
            {
                id = r.Id,
                time = r.Time.UtcDateTime,
                device_id = r.DeviceId,
                app_version = r.AppVersion,
                channel = r.Channel,
                launch_id = r.LaunchId,
                event_name = r.EventName,
                @params = System.Text.Json.JsonDocument.Parse(r.ParamsJson).RootElement,
            }),
            next = page.Next,
        });
    }

    /// <summary>
    /// Deletes the reports of one device. A missing or empty device is refused, so a forgotten
    /// parameter does not reach the store.
    /// </summary>
    private static async Task<Results<Ok<DeletedReports>, ProblemHttpResult>> DeleteDevice(HttpContext context, IEventStore store, ILoggerFactory loggers)
    {
        string? device = NullIfEmpty(context.Request.Query["device"]);
        if (device is null)
        {
            return TypedResults.Problem(statusCode: StatusCodes.Status400BadRequest, title: "device is required");
        }

        long deleted = await store.DeleteDeviceAsync(device, context.RequestAborted);
        // A static class cannot be the type argument of ILogger<T>, so the log category is given
        // by name.
        ILogger logger = loggers.CreateLogger("Launcher.Server.Admin");
        // The log line carries the row count but not the device id.
        LogDeviceDeleted(logger, deleted);
        return TypedResults.Ok(new DeletedReports(deleted));
    }

    /// <summary>The answer of a device's deletion: {"deleted": rows}.</summary>
    internal sealed record DeletedReports(long Deleted);

    private static async Task<IResult> Summarize(HttpContext context, IEventStore store, [FromServices] TimeProvider time)
    {
        string? hoursText = context.Request.Query["hours"];
        int hours = 48;
        // A missing hours keeps 48, while an empty one ("?hours=") is not null, fails to parse and
        // gives 400.
        if (hoursText is not null && (!int.TryParse(hoursText, NumberStyles.None, CultureInfo.InvariantCulture, out hours) || hours is < 1 or > MaxSummaryHours))
        {
            return Results.Problem(statusCode: StatusCodes.Status400BadRequest, title: $"hours must be 1 to {MaxSummaryHours}");
        }

        DateTimeOffset to = time.GetUtcNow();
        DateTimeOffset from = to.AddHours(-hours);
        // The store is asked for one second more than the to value that the answer reports.
        ReportSummary summary = await store.SummarizeAsync(from, to.AddSeconds(1), context.RequestAborted);
        // Both ends go out as whole Unix seconds, which the dashboard divides by 3600 to lay out
        // its hour bars.
        return Results.Json(new
        {
            from = from.ToUnixTimeSeconds(),
            to = to.ToUnixTimeSeconds(),
            events_per_hour = summary.EventsPerHour.Select(h => new { hour = h.Hour, count = h.Count }),
            top_events = summary.TopEvents.Select(n => new { name = n.Name, count = n.Count }),
            launch_stages = summary.LaunchStages.Select(n => new { name = n.Name, count = n.Count }),
            download_failures_per_hour = summary.DownloadFailuresPerHour.Select(h => new { hour = h.Hour, count = h.Count }),
        });
    }

    /// <summary>
    /// The scheme name matches in any letter case and spaces around the token are trimmed; the
    /// token itself must match exactly.
    /// </summary>
    private static bool HasToken(HttpRequest request, byte[] expected)
    {
        string? header = request.Headers.Authorization;
        if (header is null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        // FixedTimeEquals returns at once when the lengths differ. Hashing makes both sides 32
        // bytes, so the time taken tells neither the token's length nor how much of it matched.
        byte[] received = SHA256.HashData(Encoding.UTF8.GetBytes(header["Bearer ".Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(received, expected);
    }

    /// <summary>
    /// Returns false for unreadable text alone. Empty text returns true with a null time, so
    /// callers must treat null as "no bound" and not as an error.
    /// </summary>
    private static bool TryTime(string? text, out DateTimeOffset? time)
    {
        time = null;
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }

        // The limit is the first second past year 9999, where FromUnixTimeSeconds would throw.
        // Digits are tried as seconds first, so "2024" means 00:33:44 on the first day of 1970 and
        // not a year.
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long seconds) && seconds < 253_402_300_800)
        {
            time = DateTimeOffset.FromUnixTimeSeconds(seconds);
            return true;
        }

        // Text without an offset is read as UTC, so the result does not depend on the server's
        // time zone.
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset parsed))
        {
            time = parsed;
            return true;
        }

        return false;
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private static FileContentHttpResult Asset(HttpContext context, (byte[] Bytes, string Type) asset)
    {
        IHeaderDictionary headers = context.Response.Headers;
        Secure(headers, PagePolicy);
        // The browser may keep a copy but must check with the server before using it again.
        headers.CacheControl = "no-cache";
        return TypedResults.Bytes(asset.Bytes, asset.Type);
    }

    // A second wall behind the dashboard writing every field as text: no script but its own runs,
    // and no answer is read as another type than it says.
    private static void Secure(IHeaderDictionary headers, string policy)
    {
        headers.ContentSecurityPolicy = policy;
        headers.XContentTypeOptions = "nosniff";
    }

    /// <summary>
    /// Runs while the routes are mapped, so a file missing from the assembly stops the mapping with
    /// an exception and does not wait for the first request.
    /// </summary>
    private static byte[] ReadAsset(string name)
    {
        using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("dashboard/" + name)
            ?? throw new InvalidOperationException($"The dashboard file '{name}' is missing from the build.");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Deleted {Count} reports of one device on request.")]
    private static partial void LogDeviceDeleted(ILogger logger, long count);
}
