using System.Diagnostics;
using Launcher.Server.Hosting;
using Launcher.Server.Reports;

namespace Launcher.Server.Operations;

/// <summary>
/// The order of a graceful stop: the moment the stop is asked (SIGTERM, Ctrl+C) /readyz fails; the
/// server keeps taking requests for the notice period; then the web server stops accepting and answers
/// what is in flight, and the report writer stores the queue. All of it within GameServer:DrainSeconds.
/// </summary>
internal sealed partial class DrainCoordinator(
    IHostApplicationLifetime lifetime,
    DrainState state,
    DrainNotice notice,
    ReportChannel queue,
    ReportWriter writer,
    GameServerOptions options,
    ILogger<DrainCoordinator> logger) : IHostedLifecycleService
{
    private readonly Stopwatch _sinceStop = new();
    private CancellationTokenRegistration _onStopping;

    public Task StartingAsync(CancellationToken cancellationToken)
    {
        _onStopping = lifetime.ApplicationStopping.Register(Begin);
        return Task.CompletedTask;
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        Begin();
        if (notice.Period <= TimeSpan.Zero)
        {
            return;
        }

        try
        {
            await Task.Delay(notice.Period, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        LogStopsAccepting(logger);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken)
    {
        // Called after every service stopped, the report writer included; the token is the drain's time,
        // cancelled when it ran out (and the web server cut off what was still open).
        int left = queue.Count;
        if (left == 0 && !cancellationToken.IsCancellationRequested)
        {
            LogDrained(logger, _sinceStop.Elapsed.TotalSeconds, writer.Written);
        }
        else
        {
            LogDrainRanOut(logger, options.DrainSeconds, left);
        }

        _onStopping.Dispose();
        return Task.CompletedTask;
    }

    private void Begin()
    {
        if (state.Begin())
        {
            _sinceStop.Start();
            LogDraining(logger, notice.Period.TotalSeconds, options.DrainSeconds);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Draining: /readyz answers 503 from now; requests are still taken for {Notice} s, then the ones in flight are answered and the report queue is stored (at most {Drain} s in all).")]
    private static partial void LogDraining(ILogger logger, double notice, int drain);

    [LoggerMessage(Level = LogLevel.Information, Message = "Draining: no new connections are accepted; answering the requests in flight.")]
    private static partial void LogStopsAccepting(ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "Drained in {Seconds:0.0} s: the report queue is empty ({Written} reports stored since the start).")]
    private static partial void LogDrained(ILogger logger, double seconds, long written);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The drain ran out of time (GameServer:DrainSeconds, {Drain} s): requests still open were cut off, and {Count} accepted reports were not stored.")]
    private static partial void LogDrainRanOut(ILogger logger, int drain, int count);
}
