using System.Diagnostics.Metrics;
using Launcher.Server.Hosting;
using Launcher.Server.Reports;

namespace Launcher.Server.Operations.Metrics;

/// <summary>
/// The server's own series (meter "Launcher.Server"), beside the ASP.NET Core and runtime ones. Every
/// label value comes from a fixed set or from this server's own files, never straight from a request,
/// so a client cannot grow the number of series.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Launcher.Server";

    private readonly Meter _meter;
    private readonly Counter<long> _versionQueries;
    private readonly Counter<long> _noncesSpent;
    private readonly Counter<long> _contentBytes;
    private readonly Counter<long> _adoption;

    /// <summary>
    /// The report writer is looked up at the first collection, not here: it needs the event store, which
    /// is still opening while the server is composed.
    /// </summary>
    public ServerMetrics(IMeterFactory meters, ReportChannel queue, GameServerOptions options, IServiceProvider services)
    {
        ArgumentNullException.ThrowIfNull(meters);
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(services);
        _meter = meters.Create(MeterName);
        _versionQueries = _meter.CreateCounter<long>("game_server.version_queries", "{query}", "Version queries answered, by result (accepted, refused) and the reason of a refusal.");
        _noncesSpent = _meter.CreateCounter<long>("game_server.nonces.spent", "{nonce}", "Nonces spent by accepted signed requests, by route.");
        _contentBytes = _meter.CreateCounter<long>("game_server.content.sent", "By", "Bytes of content files sent (whole files and ranges).");
        _adoption = _meter.CreateCounter<long>("game_server.release.adoption", "{query}", "Accepted version queries by the content version the answer pointed to, and the client's channel.");
        _meter.CreateObservableGauge("game_server.report_queue.depth", () => queue.Count, "{report}", "Reports accepted and waiting for the event store.");
        KeyValuePair<string, object?> store = new("store", GameServerApp.IsPostgresAddress(options.Events) ? "postgresql" : "sqlite");
        _meter.CreateObservableCounter(
            "game_server.reports.written",
            () => new Measurement<long>(services.GetRequiredService<ReportWriter>().Written, store),
            "{report}",
            "Reports written to the event store, by kind of store.");
    }

    public void VersionQueryAccepted() => _versionQueries.Add(1, new KeyValuePair<string, object?>("result", "accepted"), new KeyValuePair<string, object?>("reason", ""));

    /// <summary>
    /// A refusal, by its reason without the detail after a colon ("missing parameter: et" counts as
    /// "missing parameter"), since the detail may come from the request.
    /// </summary>
    public void VersionQueryRefused(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        int colon = reason.IndexOf(':', StringComparison.Ordinal);
        _versionQueries.Add(1, new KeyValuePair<string, object?>("result", "refused"), new KeyValuePair<string, object?>("reason", colon >= 0 ? reason[..colon] : reason));
    }

    public void NonceSpent(string route) => _noncesSpent.Add(1, new KeyValuePair<string, object?>("route", route));

    public void ContentSent(long bytes) => _contentBytes.Add(bytes);

    /// <summary>One accepted version query pointed at <paramref name="version"/> for <paramref name="channel"/> (both from the server's own settings and files).</summary>
    public void VersionHandedOut(string channel, string version) =>
        _adoption.Add(1, new KeyValuePair<string, object?>("channel", channel), new KeyValuePair<string, object?>("version", version));

    public void Dispose() => _meter.Dispose();
}
