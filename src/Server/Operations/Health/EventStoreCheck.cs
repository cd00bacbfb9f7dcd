using Launcher.Server.Reports;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Launcher.Server.Operations.Health;

/// <summary>Ready when the event store answers a trivial query (SQLite; PostgreSQL has the NpgSql check).</summary>
internal sealed class EventStoreCheck(IEventStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        if (store is not SqlEventStore sql)
        {
            return HealthCheckResult.Healthy();
        }

        try
        {
            await sql.PingAsync(cancellationToken).ConfigureAwait(false);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return HealthCheckResult.Unhealthy(exception: e);
        }
    }
}
