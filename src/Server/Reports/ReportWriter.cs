using Launcher.Server.Hosting;

namespace Launcher.Server.Reports;

/// <summary>
/// Drains the report queue into the store in batches, one batch at a time. A failing store is retried
/// with a growing pause (the queue fills meanwhile, and intake says 503); a batch that keeps failing is
/// written row by row, and a row the store refuses alone is dropped with a line, so one bad row never
/// blocks the rest. On shutdown what is queued is written before the process ends.
/// </summary>
public sealed partial class ReportWriter(ReportChannel queue, IEventStore store, GameServerOptions options, TimeProvider time, ILogger<ReportWriter> logger) : BackgroundService
{
    private const int AttemptsBeforeSplitting = 4;
    private long _written;

    /// <summary>Rows stored since the start.</summary>
    public long Written => Interlocked.Read(ref _written);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var batch = new List<ReportRow>(options.ReportBatchSize);
        // The queue is read until it is completed at shutdown, so what was accepted still gets stored.
        while (await queue.Reader.WaitToReadAsync(CancellationToken.None).ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < options.ReportBatchSize && queue.Reader.TryRead(out ReportRow? row))
            {
                batch.Add(row);
            }

            await WriteWithRetriesAsync(batch, stoppingToken).ConfigureAwait(false);
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        queue.Complete();
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
    }

    private async Task WriteWithRetriesAsync(List<ReportRow> batch, CancellationToken stoppingToken)
    {
        TimeSpan pause = TimeSpan.FromMilliseconds(500);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await store.WriteAsync(batch, CancellationToken.None).ConfigureAwait(false);
                Interlocked.Add(ref _written, batch.Count);
                if (attempt > 1)
                {
                    LogStoredAgain(logger, store.Description);
                }

                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LogStoreFailed(logger, batch.Count, store.Description, e.Message, attempt);
                if (attempt >= AttemptsBeforeSplitting && batch.Count > 1 && await WriteOneByOneAsync(batch).ConfigureAwait(false))
                {
                    return;
                }

                if (stoppingToken.IsCancellationRequested && attempt >= AttemptsBeforeSplitting)
                {
                    LogLostAtShutdown(logger, batch.Count);
                    return;
                }

                try
                {
                    await Task.Delay(pause, time, stoppingToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }

                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
            }
        }
    }

    /// <summary>
    /// Writes the rows one at a time; false (and the batch kept whole) when none goes in, since then the
    /// store itself is down rather than some rows bad.
    /// </summary>
    private async Task<bool> WriteOneByOneAsync(List<ReportRow> batch)
    {
        var refused = new List<(ReportRow Row, string Message)>();
        foreach (ReportRow row in batch)
        {
            try
            {
                await store.WriteAsync([row], CancellationToken.None).ConfigureAwait(false);
                Interlocked.Increment(ref _written);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                refused.Add((row, e.Message));
            }
        }

        if (refused.Count == batch.Count)
        {
            return false;
        }

        if (refused.Count > 0)
        {
            LogRefusedRows(logger, refused.Count, store.Description, refused[0].Row.EventName, refused[0].Message);
        }

        return true;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Reports are stored again in {Store}.")]
    private static partial void LogStoredAgain(ILogger logger, string store);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Storing {Count} reports in {Store} failed ({Message}); attempt {Attempt}.")]
    private static partial void LogStoreFailed(ILogger logger, int count, string store, string message, int attempt);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Shutting down: {Count} reports could not be stored.")]
    private static partial void LogLostAtShutdown(ILogger logger, int count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} reports refused by {Store} were dropped; the first, of event '{Event}': {Message}")]
    private static partial void LogRefusedRows(ILogger logger, int count, string store, string @event, string message);
}
