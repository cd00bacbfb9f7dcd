namespace Launcher.Server.Reports;

/// <summary>Where reports are kept: SQLite on one machine, PostgreSQL behind a load balancer.</summary>
public interface IEventStore : IAsyncDisposable
{
    /// <summary>A name for log lines that carries no secret.</summary>
    string Description { get; }

    /// <summary>Creates the table and its indexes when they are missing.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Writes a batch in one transaction: all rows or none.</summary>
    Task WriteAsync(IReadOnlyList<ReportRow> rows, CancellationToken cancellationToken);

    Task<ReportPage> ReadAsync(ReportFilter filter, CancellationToken cancellationToken);

    Task<ReportSummary> SummarizeAsync(DateTimeOffset since, DateTimeOffset until, CancellationToken cancellationToken);

    /// <summary>Deletes every report of a device; returns how many.</summary>
    Task<long> DeleteDeviceAsync(string deviceId, CancellationToken cancellationToken);

    /// <summary>Deletes the reports that happened before <paramref name="cutoff"/>; returns how many.</summary>
    Task<long> DeleteOlderThanAsync(DateTimeOffset cutoff, CancellationToken cancellationToken);
}
