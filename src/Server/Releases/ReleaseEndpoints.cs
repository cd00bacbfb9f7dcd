/*
 * Maps the admin routes that show, start, raise and halt releases and that count launches per
 * version. The handlers check the shape of a request and turn results into JSON or a problem
 * reply, while ReleaseState decides whether a change is allowed and stores it. Status and both
 * change routes share one reply body, built from the plan in memory and the counted answers.
 * Adoption instead reads launches from the store and assigns each to a version through the current
 * plan.
 */
using System.Globalization;
using System.Text.Json;
using Launcher.Server.Hosting;
using Launcher.Server.Reports;
using Microsoft.AspNetCore.Mvc;

namespace Launcher.Server.Releases;

/// <summary>
/// The admin routes of releases (under "/admin", behind its token): the state per channel, starting or
/// raising a release, halting one, and adoption per version from the launch reports.
/// </summary>
public static class ReleaseEndpoints
{
    /// <summary>
    /// 90 days, which is 2,160 hours.
    /// </summary>
    private const int MaxAdoptionHours = 24 * 90;

    public static RouteGroupBuilder MapReleaseEndpoints(this RouteGroupBuilder admin)
    {
        ArgumentNullException.ThrowIfNull(admin);
        admin.MapGet("/releases", Status);
        admin.MapPost("/releases", Release);
        admin.MapPost("/releases/halt", Halt);
        admin.MapGet("/releases/adoption", Adoption);
        return admin;
    }

    /// <summary>
    /// Reads the plan held in memory, not the store, so a change made through another instance
    /// shows only after this one's next refresh.
    /// </summary>
    private static IResult Status(ReleaseState releases, ServedVersion served, VersionAnswers adoption) =>
        Results.Json(StatusBody(releases.Plan, served, adoption));

    private static async Task<IResult> Release(HttpContext context, ReleaseState releases, ServedVersion served, VersionAnswers adoption)
    {
        JsonElement? body = await ReadAsync(context);
        // A body that is not JSON arrives here as null and fails the same pattern as a JSON array
        // or a bare value. The channel is not checked, because it may be left out.
        if (body is not { ValueKind: JsonValueKind.Object } request
            || !request.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.String
            || !request.TryGetProperty("percent", out JsonElement percent) || !percent.TryGetDouble(out double share))
        {
            return Results.Problem(statusCode: StatusCodes.Status400BadRequest, title: "the body must be {\"channel\": text, \"version\": text, \"percent\": number}");
        }

        // Only the shape was checked above; the range of the percentage and the order of versions
        // are judged in ReleaseAsync. A percent of 0 is thus answered with 409, not 400.
        ReleaseChange change = await releases.ReleaseAsync(Channel(request), version.GetString()!, share, context.RequestAborted);
        return Answer(change, releases, served, adoption);
    }

    private static async Task<IResult> Halt(HttpContext context, ReleaseState releases, ServedVersion served, VersionAnswers adoption)
    {
        JsonElement? body = await ReadAsync(context);
        if (body is not { ValueKind: JsonValueKind.Object } request)
        {
            return Results.Problem(statusCode: StatusCodes.Status400BadRequest, title: "the body must be {\"channel\": text}");
        }

        // An empty object is enough: without a channel, the halt applies to the default channel.
        ReleaseChange change = await releases.HaltAsync(Channel(request), context.RequestAborted);
        return Answer(change, releases, served, adoption);
    }

    /// <summary>
    /// Launches per channel and version over the last hours, by how far they got. A launch is counted under
    /// the version the channel's releases give its device now (the reports do not name the resource version).
    /// </summary>
    private static async Task<IResult> Adoption(HttpContext context, ReleaseState releases, ServedVersion served, [FromServices] TimeProvider time)
    {
        string? hoursText = context.Request.Query["hours"];
        int hours = 24;
        // NumberStyles.None takes digits only, so "+5", "-5" and " 5" are refused, as are an empty
        // value, 0 and 2161. Only a query without the key keeps the default of 24.
        if (hoursText is not null && (!int.TryParse(hoursText, NumberStyles.None, CultureInfo.InvariantCulture, out hours) || hours is < 1 or > MaxAdoptionHours))
        {
            return Results.Problem(statusCode: StatusCodes.Status400BadRequest, title: $"hours must be 1 to {MaxAdoptionHours}");
        }

        DateTimeOffset to = time.GetUtcNow();
        // A server without releases must not touch Store here, since that would create it; it
        // answers with an empty list instead.
        IReadOnlyList<(string Device, string Channel, int Rank, long Launches)> launches = releases.Enabled
            ? await releases.Store.LaunchesAsync(to.AddHours(-hours), to.AddSeconds(1), context.RequestAborted)
            : [];
        // Taken once, so that all rows are judged by the same plan even if a refresh replaces it
        // during the loop.
        ReleasePlan plan = releases.Plan;
        string current = served.Current ?? "";
        // Sorted by channel and then by version as text, so "1.10" comes before "1.9".
        var counts = new SortedDictionary<(string Channel, string Version), long[]>();
        foreach ((string device, string channel, int rank, long count) in launches)
        {
            string name = ReleaseState.ChannelOf(channel);
            string version = plan.Pick(name, device) ?? current;
            // Many devices and ranks fall on one key. The array is shared with the dictionary, so
            // adding to a slot below needs no write back.
            if (!counts.TryGetValue((name, version), out long[]? outcome))
            {
                counts[(name, version)] = outcome = new long[3];
            }

            // Reached the game; stopped in the download (a failed update); stopped elsewhere before the game.
            outcome[rank == LaunchStages.Order.Count ? 0 : rank == LaunchStages.DownloadBegunRank ? 1 : 2] += count;
        }

        return Results.Json(new
        {
            hours,
            versions = counts.Select(c => new { channel = c.Key.Channel, version = c.Key.Version, reached_game = c.Value[0], failed_download = c.Value[1], stopped = c.Value[2] }),
        });
    }

    /// <summary>
    /// A refusal by the release rules becomes 409 with its reason as the title. After a written
    /// change the plan has already been refreshed, so the body shows the new state.
    /// </summary>
    private static IResult Answer(ReleaseChange change, ReleaseState releases, ServedVersion served, VersionAnswers adoption) =>
        change.Refusal is { } refusal
            ? Results.Problem(statusCode: StatusCodes.Status409Conflict, title: refusal)
            : Results.Json(StatusBody(releases.Plan, served, adoption));

    private static object StatusBody(ReleasePlan plan, ServedVersion served, VersionAnswers adoption)
    {
        // A lookup gives an empty sequence for an unknown key, so a channel with a release but no
        // answers yet gets an empty list rather than an error.
        var answers = adoption.Snapshot().ToLookup(a => a.Channel, StringComparer.Ordinal);
        // Answers of a channel that has a plan are nested under that channel; the outer list holds
        // just those of channels without one, so no count appears twice.
        return new
        {
            served_version = served.Current,
            channels = plan.Channels.OrderBy(c => c.Channel, StringComparer.Ordinal).Select(c => new
            {
                channel = c.Channel,
                base_version = c.BaseVersion,
                in_progress = c.InProgress is { } layer ? Layer(layer) : null,
                layers = c.Layers.Select(Layer),
                answers = answers[c.Channel].Select(a => new { version = a.Version, count = a.Answers }),
            }),
            answers = answers.Where(g => plan.For(g.Key) is null).SelectMany(g => g).Select(a => new { channel = a.Channel, version = a.Version, count = a.Answers }),
        };
    }

    /// <summary>
    /// The percentage is derived from basis points, so a share of 1,250 is shown as 12.5. Times go
    /// out as Unix seconds.
    /// </summary>
    private static object Layer(ReleaseRow row) => new
    {
        version = row.Version,
        percent = row.Percent,
        halted = row.Halted,
        started = row.Started.ToUnixTimeSeconds(),
        updated = row.Updated.ToUnixTimeSeconds(),
    };

    /// <summary>
    /// A channel that is missing, empty or not a string becomes the default channel instead of an
    /// error.
    /// </summary>
    private static string Channel(JsonElement request) =>
        ReleaseState.ChannelOf(request.TryGetProperty("channel", out JsonElement channel) && channel.ValueKind == JsonValueKind.String ? channel.GetString() : null);

    private static async Task<JsonElement?> ReadAsync(HttpContext context)
    {
        try
        {
            using JsonDocument document = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            // The document is disposed on return and its elements become unusable with it; the
            // clone outlives it.
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            // Null stands for a body that cannot be parsed, an empty one included. Other failures,
            // such as an aborted request, pass through to the caller.
            return null;
        }
    }
}
