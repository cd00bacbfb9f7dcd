using Launcher.Server.Hosting;

namespace Launcher.Server.Reports;

/// <summary>Deletes reports older than the retention period: at start, then every hour.</summary>
public sealed partial class RetentionSweeper(IEventStore store, GameServerOptions options, TimeProvider time, ILogger<RetentionSweeper> logger) : BackgroundService
{
    private static readonly TimeSpan s_interval = TimeSpan.FromHours(1);

    /// <summary>One sweep; returns how many reports were deleted.</summary>
    public async Task<long> SweepAsync(CancellationToken cancellationToken)
    {
        DateTimeOffset cutoff = time.GetUtcNow().AddDays(-options.RetentionDays);
        long deleted = await store.DeleteOlderThanAsync(cutoff, cancellationToken).ConfigureAwait(false);
        if (deleted > 0)
        {
            LogSwept(logger, deleted, options.RetentionDays);
        }

        return deleted;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (store is OnFirstUseEventStore later)
        {
            // The first sweep would open a store that nothing else has needed: it follows the first use.
            await later.FirstUse.WaitAsync(stoppingToken).ConfigureAwait(false);
        }

        using var timer = new PeriodicTimer(s_interval, time);
        do
        {
            try
            {
                await SweepAsync(stoppingToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LogSweepFailed(logger, store.Description, e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Deleted {Count} reports older than {Days} days.")]
    private static partial void LogSwept(ILogger logger, long count, int days);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Deleting old reports from {Store} failed: {Message}")]
    private static partial void LogSweepFailed(ILogger logger, string store, string message);
}
