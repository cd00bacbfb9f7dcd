using Launcher.Server.Hosting;

namespace Launcher.Server.Reports;

/// <summary>Deletes reports older than the retention period: at start, then every hour.</summary>
public sealed class RetentionSweeper(IEventStore store, GameServerOptions options, ILogger<RetentionSweeper> logger) : BackgroundService
{
    private static readonly TimeSpan s_interval = TimeSpan.FromHours(1);

    /// <summary>One sweep; returns how many reports were deleted.</summary>
    public async Task<long> SweepAsync(CancellationToken cancellationToken)
    {
        DateTimeOffset cutoff = options.TimeProvider.GetUtcNow().AddDays(-options.RetentionDays);
        long deleted = await store.DeleteOlderThanAsync(cutoff, cancellationToken).ConfigureAwait(false);
        if (deleted > 0)
        {
            logger.LogInformation("Deleted {Count} reports older than {Days} days.", deleted, options.RetentionDays);
        }

        return deleted;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(s_interval, options.TimeProvider);
        do
        {
            try
            {
                await SweepAsync(stoppingToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning("Deleting old reports from {Store} failed: {Message}", store.Description, e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }
}
