/*
 * Keeps the last status seen for each check and logs only the transitions. Seen may run for
 * several polls at once, so the shared dictionary decides which of them writes the line.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Launcher.Server.Operations.Health;

/// <summary>
/// One line when a check of /readyz changes its status, with what the check said, instead of a line at
/// every poll of a balancer.
/// </summary>
internal sealed partial class ReadinessLog(ILogger<ReadinessLog> logger)
{
    private readonly ConcurrentDictionary<string, HealthStatus> _last = new(StringComparer.Ordinal);

    public void Seen(HealthReport report)
    {
        foreach ((string name, HealthReportEntry entry) in report.Entries)
        {
            // An unknown check counts as healthy before, so a good first poll is silent and a bad
            // one is logged.
            HealthStatus before = _last.GetOrAdd(name, HealthStatus.Healthy);
            // TryUpdate succeeds only while the stored value is still the one read, so of two
            // polls that see the same change one logs it.
            if (before == entry.Status || !_last.TryUpdate(name, entry.Status, before))
            {
                continue;
            }

            string said = entry.Exception?.Message ?? entry.Description ?? "";
            if (entry.Status == HealthStatus.Healthy)
            {
                LogRecovered(logger, name);
            }
            else
            {
                // Line breaks in an exception message are flattened to keep the entry on one line.
                LogChanged(logger, name, entry.Status, said.ReplaceLineEndings(" "));
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Readiness: {Check} is {Status}: {Said}")]
    private static partial void LogChanged(ILogger logger, string check, HealthStatus status, string said);

    [LoggerMessage(Level = LogLevel.Information, Message = "Readiness: {Check} is healthy again.")]
    private static partial void LogRecovered(ILogger logger, string check);
}
