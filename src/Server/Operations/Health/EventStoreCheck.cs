using Launcher.Server.Reports;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Launcher.Server.Operations.Health;

/// <summary>
/// Ready when the event store answers a trivial query (SQLite; PostgreSQL has the NpgSql check). A store
/// opened on first use is opened by the first check.
/// </summary>
internal sealed class EventStoreCheck(IEventStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            Task ping = store switch
            {
                SqlEventStore sql => sql.PingAsync(cancellationToken),
                OnFirstUseEventStore later => later.PingAsync(cancellationToken),
                _ => throw new InvalidOperationException($"The event store {store.GetType().Name} cannot be asked whether it answers."),
            };
            await ping.ConfigureAwait(false);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return HealthCheckResult.Unhealthy(exception: e);
        }
    }
}
