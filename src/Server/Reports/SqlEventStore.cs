using System.Data.Common;

namespace Launcher.Server.Reports;

/// <summary>
/// The reads, plots and deletions both SQL stores share: the table and its SQL are the same in SQLite and
/// PostgreSQL (times are Unix milliseconds, so hours are an integer division in both).
/// </summary>
public abstract class SqlEventStore : IEventStore
{
    /// <summary>
    /// The order matters: ReadAsync puts id in front and reads by position, so time_ms is column 1
    /// and params column 9. A derived store's insert has to list its values in this same order.
    /// </summary>
    protected const string Columns = "time_ms, device_id, app_version, channel, launch_id, event_name, param_name, param_value, params";
    private const int TopEventCount = 10;

    public abstract string Description { get; }

    /// <summary>The id column's type, the one part of the table the two databases spell differently.</summary>
    protected abstract string IdColumnSql { get; }

    /// <summary>Statements to run before the table is made.</summary>
    protected virtual string SetupSql => "";

    /// <summary>
    /// Returns a connection that is already open; the caller owns it and disposes it.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    public abstract Task WriteAsync(IReadOnlyList<ReportRow> rows, CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        // SetupSql runs in the same command just ahead of the table, so an override has to end
        // with its own semicolon. IF NOT EXISTS lets this run at each start, but it also leaves an
        // existing table as it is: a column changed here does not reach databases already made.
        command.CommandText = SetupSql + $$"""

            CREATE TABLE IF NOT EXISTS events (
                id {{IdColumnSql}},
                time_ms BIGINT NOT NULL,
                device_id TEXT NOT NULL,
                app_version TEXT NOT NULL,
                channel TEXT NOT NULL,
                launch_id TEXT NOT NULL,
                event_name TEXT NOT NULL,
                param_name TEXT NOT NULL,
                param_value TEXT NOT NULL,
                params TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS events_time ON events (time_ms);
            CREATE INDEX IF NOT EXISTS events_device ON events (device_id);
            CREATE INDEX IF NOT EXISTS events_launch ON events (launch_id);
            """;
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<ReportPage> ReadAsync(ReportFilter filter, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(filter);
        await using DbConnection connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        // Each filter that is set adds one condition and its parameter together; they are joined
        // with AND, and with none set the WHERE is left out.
        var where = new List<string>();
        if (filter.EventName is not null)
        {
            where.Add("event_name = @event");
            Add(command, "@event", filter.EventName);
        }

        if (filter.DeviceId is not null)
        {
            where.Add("device_id = @device");
            Add(command, "@device", filter.DeviceId);
        }

        if (filter.From is DateTimeOffset from)
        {
            where.Add("time_ms >= @from");
            Add(command, "@from", from.ToUnixTimeMilliseconds());
        }

        // The end is exclusive and the start inclusive, so a report on the boundary of two
        // adjoining ranges falls in just one of them.
        if (filter.To is DateTimeOffset to)
        {
            where.Add("time_ms < @to");
            Add(command, "@to", to.ToUnixTimeMilliseconds());
        }

        if (filter.Before is long before)
        {
            where.Add("id < @before");
            Add(command, "@before", before);
        }

        // One row more than asked tells whether a next page exists.
        Add(command, "@limit", filter.Limit + 1);
        // Ordering and cursor both use id, so newest means last stored, not latest event time.
        // Rows stored while someone pages get higher ids and do not shift the later pages.
        command.CommandText = "SELECT id, " + Columns + " FROM events"
            + (where.Count > 0 ? " WHERE " + string.Join(" AND ", where) : "")
            + " ORDER BY id DESC LIMIT @limit";
        var rows = new List<ReportRow>();
        await using (DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                rows.Add(new ReportRow(
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)),
                    reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5),
                    reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9))
                { Id = reader.GetInt64(0) });
            }
        }

        if (rows.Count <= filter.Limit)
        {
            return new ReportPage(rows, null);
        }

        // The extra row only proved that more exist. With Limit 100 and 101 rows read, the last is
        // dropped and the id of the 100th becomes the cursor; the next page asks for ids below it
        // and so begins with the dropped row.
        rows.RemoveAt(rows.Count - 1);
        return new ReportPage(rows, rows[^1].Id);
    }

    public async Task<ReportSummary> SummarizeAsync(DateTimeOffset since, DateTimeOffset until, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        const string range = "time_ms >= @from AND time_ms < @to";
        string rank = LaunchStages.RankSql();
        // One row per launch: r is the furthest rank it reported within the range, h the hour of
        // its latest download start, or null if it had none. A launch with ranks 1, 2 and 3 gets r
        // = 3; once rank 4 arrives it gets r = 4 and is no longer a download failure. Reports
        // without a launch id are left out, since they would all merge into one launch.
        string launches = $"""
            SELECT launch_id, MAX({rank}) AS r, MAX(CASE WHEN {rank} = {LaunchStages.DownloadBegunRank} THEN time_ms / 3600000 END) AS h
            FROM events WHERE event_name = '{LaunchStages.ProgressEvent}' AND launch_id <> '' AND {range} GROUP BY launch_id
            """;

        var perHour = new List<HourCount>();
        await foreach ((long hour, long count) in PairsAsync(connection, $"SELECT time_ms / 3600000 AS hr, COUNT(*) FROM events WHERE {range} GROUP BY hr ORDER BY hr", since, until, cancellationToken))
        {
            // The query's key is a count of whole hours: 1700000000000 ms / 3600000 gives 472222,
            // and times 3600 that is 1699999200, the hour's start in Unix seconds. Hours without
            // events get no entry.
            perHour.Add(new HourCount(hour * 3600, count));
        }

        var top = new List<NameCount>();
        // Read apart from PairsAsync because the key here is text. The name as second sort key
        // keeps the order of equal counts stable.
        await using (DbCommand command = RangeCommand(connection, $"SELECT event_name, COUNT(*) AS c FROM events WHERE {range} GROUP BY event_name ORDER BY c DESC, event_name LIMIT {TopEventCount}", since, until))
        await using (DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                top.Add(new NameCount(reader.GetString(0), Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture)));
            }
        }

        var byRank = new Dictionary<int, long>();
        await foreach ((long r, long count) in PairsAsync(connection, $"SELECT r, COUNT(*) FROM ({launches}) AS l WHERE r > 0 GROUP BY r", since, until, cancellationToken))
        {
            // Ranks no launch stopped at are missing here; Label fills them in as 0.
            byRank[(int)r] = count;
        }

        var failures = new List<HourCount>();
        await foreach ((long hour, long count) in PairsAsync(connection, $"SELECT h, COUNT(*) FROM ({launches}) AS l WHERE r = {LaunchStages.DownloadBegunRank} GROUP BY h ORDER BY h", since, until, cancellationToken))
        {
            failures.Add(new HourCount(hour * 3600, count));
        }

        return new ReportSummary(perHour, top, LaunchStages.Label(byRank), failures);
    }

    public async Task<long> DeleteDeviceAsync(string deviceId, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = "DELETE FROM events WHERE device_id = @device";
        Add(command, "@device", deviceId);
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<long> DeleteOlderThanAsync(DateTimeOffset cutoff, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        // Strictly less than, so a report exactly at the cutoff stays.
        command.CommandText = "DELETE FROM events WHERE time_ms < @cutoff";
        Add(command, "@cutoff", cutoff.ToUnixTimeMilliseconds());
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    protected static void Add(DbCommand command, string name, object value)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    private static DbCommand RangeCommand(DbConnection connection, string sql, DateTimeOffset from, DateTimeOffset to)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        Add(command, "@from", from.ToUnixTimeMilliseconds());
        Add(command, "@to", to.ToUnixTimeMilliseconds());
        return command;
    }

    /// <summary>
    /// The query runs only once the caller starts enumerating, and its reader stays open until that
    /// loop ends, so each loop must finish before the next query uses the connection.
    /// </summary>
    private static async IAsyncEnumerable<(long Key, long Count)> PairsAsync(DbConnection connection, string sql, DateTimeOffset from, DateTimeOffset to, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        await using DbCommand command = RangeCommand(connection, sql, from, to);
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            // The key can be null where it comes from an aggregate, as h does; such a group is
            // skipped.
            if (!reader.IsDBNull(0))
            {
                // Databases differ in the integer width they return for these expressions, so the
                // values are converted rather than read with GetInt64.
                yield return (Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>Opens a connection and runs a query that touches no table: the store answers.</summary>
    public async Task PingAsync(CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = "SELECT 1";
        _ = await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
    }
}
