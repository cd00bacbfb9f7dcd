namespace Launcher.Server.Reports;

/// <summary>
/// An event store opened only when something first reads or writes reports: a server embedded in
/// a launch that sends none does not load the database library at all before it answers.
/// </summary>
public sealed class OnFirstUseEventStore(string description, Func<SqlEventStore> open) : IEventStore
{
    private readonly object _gate = new();
    private readonly TaskCompletionSource _used = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task<SqlEventStore>? _opening;
    private bool _disposed;

    public string Description { get; } = description;

    /// <summary>Whether the store was opened (or its opening began).</summary>
    public bool Opened
    {
        get
        {
            lock (_gate)
            {
                return _opening is not null;
            }
        }
    }

    /// <summary>Completes when the store is first used (work that would open it for itself waits for this).</summary>
    public Task FirstUse => _used.Task;

    public async Task InitializeAsync(CancellationToken cancellationToken) => await Store().WaitAsync(cancellationToken).ConfigureAwait(false);

    public async Task WriteAsync(IReadOnlyList<ReportRow> rows, CancellationToken cancellationToken) =>
        await (await Store().ConfigureAwait(false)).WriteAsync(rows, cancellationToken).ConfigureAwait(false);

    public async Task<ReportPage> ReadAsync(ReportFilter filter, CancellationToken cancellationToken) =>
        await (await Store().ConfigureAwait(false)).ReadAsync(filter, cancellationToken).ConfigureAwait(false);

    public async Task<ReportSummary> SummarizeAsync(DateTimeOffset since, DateTimeOffset until, CancellationToken cancellationToken) =>
        await (await Store().ConfigureAwait(false)).SummarizeAsync(since, until, cancellationToken).ConfigureAwait(false);

    public async Task<long> DeleteDeviceAsync(string deviceId, CancellationToken cancellationToken) =>
        await (await Store().ConfigureAwait(false)).DeleteDeviceAsync(deviceId, cancellationToken).ConfigureAwait(false);

    public async Task<long> DeleteOlderThanAsync(DateTimeOffset cutoff, CancellationToken cancellationToken) =>
        await (await Store().ConfigureAwait(false)).DeleteOlderThanAsync(cutoff, cancellationToken).ConfigureAwait(false);

    /// <summary>Opens the store when it is not open yet, and asks it a query that touches no table.</summary>
    public async Task PingAsync(CancellationToken cancellationToken) =>
        await (await Store().WaitAsync(cancellationToken).ConfigureAwait(false)).PingAsync(cancellationToken).ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        Task<SqlEventStore>? opening;
        lock (_gate)
        {
            _disposed = true;
            opening = _opening;
        }

        if (opening is null)
        {
            return;
        }

        SqlEventStore store;
        try
        {
            store = await opening.ConfigureAwait(false);
        }
        catch (InvalidOperationException)
        {
            return;
        }

        await store.DisposeAsync().ConfigureAwait(false);
    }

    // Opened once, on the pool; a failure to open is every caller's failure (the store is not retried).
    private Task<SqlEventStore> Store()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_opening is null)
            {
                _opening = Task.Run(open);
                _used.TrySetResult();
            }

            return _opening;
        }
    }
}
