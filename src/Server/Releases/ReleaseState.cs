using System.Globalization;
using Formats.ResourceLists;
using Launcher.Server.Hosting;

namespace Launcher.Server.Releases;

/// <summary>
/// The release plan this instance answers with: read from the shared store at start and again every few
/// seconds (so a change made through any instance takes effect on all of them within seconds, without a
/// restart), and at once after a change made here. A store that cannot be read keeps the last plan.
/// A server that opens its stores on first use (the one embedded in the App, whose launch must not wait
/// for a database) keeps no releases: every device gets the served version, and a release is refused.
/// </summary>
public sealed partial class ReleaseState(Lazy<ReleaseStore> stores, ServedVersion served, GameServerOptions options, TimeProvider time, ILogger<ReleaseState> logger) : IHostedService, IAsyncDisposable
{
    /// <summary>The channel of a request that names none; the launcher sends "web" then too.</summary>
    public const string DefaultChannel = "web";

    private const string EmbeddedRefusal = "this server keeps no releases (it opens its stores on first use, as the one embedded in the App does); run the standalone game server";

    private readonly CancellationTokenSource _stopping = new();
    private ReleasePlan _plan = ReleasePlan.Empty;
    private Task? _refreshing;
    private int _disposed;

    public ReleasePlan Plan => Volatile.Read(ref _plan);

    /// <summary>The shared store; made on first use, so a server that keeps no releases never loads a database client for them.</summary>
    public ReleaseStore Store => stores.Value;

    public static string ChannelOf(string? channel) => string.IsNullOrEmpty(channel) ? DefaultChannel : channel;

    /// <summary>False for a server that keeps no releases (see the class).</summary>
    public bool Enabled => !options.OpenStoresOnFirstUse;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (!Enabled)
        {
            return;
        }

        try
        {
            await Store.InitializeAsync(cancellationToken).ConfigureAwait(false);
            await RefreshAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException or System.Net.Sockets.SocketException)
        {
            // Without the plan, devices moved by a release would be handed a lower version and refuse it.
            throw new InvalidOperationException($"The release store ({Store.Description}) cannot be read: {e.Message}", e);
        }

        _refreshing = RefreshLoopAsync(_stopping.Token);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        if (_refreshing is not null)
        {
            await _refreshing.ConfigureAwait(false);
        }
    }

    public async Task RefreshAsync(CancellationToken cancellationToken) =>
        Volatile.Write(ref _plan, ReleasePlan.From(await Store.ReadAllAsync(cancellationToken).ConfigureAwait(false)));

    /// <summary>
    /// Starts or raises the release of <paramref name="version"/> on a channel to <paramref name="percent"/>
    /// of its devices. Refused (with the reason) when a device could be handed a version lower than one it has.
    /// </summary>
    public async Task<ReleaseChange> ReleaseAsync(string channel, string version, double percent, CancellationToken cancellationToken)
    {
        if (!Enabled)
        {
            return ReleaseChange.Refuse(EmbeddedRefusal);
        }

        if (!ResourceVersion.TryParse(version, out _, out string? error))
        {
            return ReleaseChange.Refuse(error);
        }

        if (double.IsNaN(percent) || percent <= 0 || percent > 100)
        {
            return ReleaseChange.Refuse("percent must be above 0 and at most 100");
        }

        if (!served.IsKept(version))
        {
            return ReleaseChange.Refuse($"the version {version} is not kept in the content folder (versions/{version}/); publish it first");
        }

        int share = (int)Math.Round(percent * 100, MidpointRounding.AwayFromZero);
        DateTimeOffset now = time.GetUtcNow();
        string? current = served.Current;
        ReleaseChange change = await Store.ChangeAsync(rows =>
        {
            ChannelPlan? plan = ReleasePlan.From(rows.Where(r => r.Channel == channel)).For(channel);
            if (plan is null)
            {
                if (current is null)
                {
                    return ReleaseChange.Refuse("the content folder serves no version yet");
                }

                return ResourceVersion.Compare(version, current) > 0
                    ? ReleaseChange.Write(new ReleaseRow(0, channel, version, share, current, false, now, now))
                    : ReleaseChange.Refuse($"the version {version} is not above {current}, which the channel's devices run; clients never go back, so publish a higher version");
            }

            if (plan.InProgress is { } layer && layer.Version == version)
            {
                return share < layer.Share
                    ? ReleaseChange.Refuse($"{version} already went to {Text(layer.Percent)} % of the channel's devices, and they keep it; a share only grows (halt it, or publish a rollback version and release that)")
                    : ReleaseChange.Write(layer with { Share = share, Halted = false, Updated = now });
            }

            return plan.IsAboveAll(version)
                ? ReleaseChange.Write(new ReleaseRow(0, channel, version, share, plan.BaseVersion, false, now, now))
                : ReleaseChange.Refuse($"the version {version} is not above {plan.Highest}, which devices of the channel may run already; clients never go back, so publish a higher version");
        }, cancellationToken).ConfigureAwait(false);
        await AfterChangeAsync(change, "Release", cancellationToken).ConfigureAwait(false);
        return change;
    }

    /// <summary>Stops the channel's release in progress where it is: no further device moves; devices it moved keep its version.</summary>
    public async Task<ReleaseChange> HaltAsync(string channel, CancellationToken cancellationToken)
    {
        if (!Enabled)
        {
            return ReleaseChange.Refuse(EmbeddedRefusal);
        }

        DateTimeOffset now = time.GetUtcNow();
        ReleaseChange change = await Store.ChangeAsync(rows =>
        {
            ReleaseRow? layer = ReleasePlan.From(rows.Where(r => r.Channel == channel)).For(channel)?.InProgress;
            return layer is null
                ? ReleaseChange.Refuse($"no release is in progress on the channel '{channel}'")
                : ReleaseChange.Write(layer with { Halted = true, Updated = now });
        }, cancellationToken).ConfigureAwait(false);
        await AfterChangeAsync(change, "Halt", cancellationToken).ConfigureAwait(false);
        return change;
    }

    // The container disposes it twice (as itself and as a hosted service); the store is the container's.
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            await _stopping.CancelAsync().ConfigureAwait(false);
            if (_refreshing is not null)
            {
                await _refreshing.ConfigureAwait(false);
            }

            _stopping.Dispose();
        }
    }

    private async Task AfterChangeAsync(ReleaseChange change, string what, CancellationToken cancellationToken)
    {
        if (change.Row is { } row)
        {
            LogChanged(logger, what, row.Channel, row.Version, row.Percent, row.Halted);
            await RefreshAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    private async Task RefreshLoopAsync(CancellationToken stoppingToken)
    {
        // Real time, whatever clock the requests are checked with.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.ReleaseRefreshSeconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    await RefreshAsync(stoppingToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    LogRefreshFailed(logger, Store.Description, e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    internal static string Text(double percent) => percent.ToString("0.##", CultureInfo.InvariantCulture);

    [LoggerMessage(Level = LogLevel.Information, Message = "{What}: channel {Channel}, version {Version}, {Percent} % of its devices, halted {Halted}.")]
    private static partial void LogChanged(ILogger logger, string what, string channel, string version, double percent, bool halted);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Reading the releases from {Store} failed; the last plan stays: {Message}")]
    private static partial void LogRefreshFailed(ILogger logger, string store, string message);
}
