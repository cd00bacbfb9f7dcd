using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Launcher.Server.Operations.Health;

/// <summary>Not ready once the server began to drain, so a balancer stops sending before connections are refused.</summary>
internal sealed class DrainCheck(DrainState state) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(state.IsDraining ? HealthCheckResult.Unhealthy("the server is shutting down") : HealthCheckResult.Healthy("taking requests"));
}
