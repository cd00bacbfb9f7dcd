using System.Text.Json;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Launcher.Server.Operations.Health;

/// <summary>
/// The body of /healthz and /readyz: the overall status and each check by name, the kind of store it
/// asked and a fixed text for its status. What a check said itself (which may hold an address) goes to
/// the log only.
/// </summary>
internal static class HealthAnswer
{
    public const string StoreTagPrefix = "store:";

    private static readonly Dictionary<(string Check, HealthStatus Status), string> s_texts = new()
    {
        [(HealthNames.Content, HealthStatus.Healthy)] = "the content folder is readable",
        [(HealthNames.Content, HealthStatus.Degraded)] = "the content folder has no Version.txt",
        [(HealthNames.Content, HealthStatus.Unhealthy)] = "the content folder cannot be read",
        [(HealthNames.ReplayStore, HealthStatus.Healthy)] = "answers",
        [(HealthNames.ReplayStore, HealthStatus.Unhealthy)] = "does not answer",
        [(HealthNames.EventStore, HealthStatus.Healthy)] = "answers",
        [(HealthNames.EventStore, HealthStatus.Unhealthy)] = "does not answer",
        [(HealthNames.Drain, HealthStatus.Healthy)] = "taking requests",
        [(HealthNames.Drain, HealthStatus.Unhealthy)] = "shutting down",
    };

    public static async Task WriteAsync(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        await using var writer = new Utf8JsonWriter(context.Response.Body);
        writer.WriteStartObject();
        writer.WriteString("status", report.Status.ToString());
        writer.WriteStartArray("checks");
        foreach ((string name, HealthReportEntry entry) in report.Entries)
        {
            writer.WriteStartObject();
            writer.WriteString("name", name);
            if (entry.Tags.FirstOrDefault(t => t.StartsWith(StoreTagPrefix, StringComparison.Ordinal)) is string store)
            {
                writer.WriteString("store", store[StoreTagPrefix.Length..]);
            }

            writer.WriteString("status", entry.Status.ToString());
            writer.WriteString("description", s_texts.GetValueOrDefault((name, entry.Status), entry.Status.ToString().ToLowerInvariant()));
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }
}
