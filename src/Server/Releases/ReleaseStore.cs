/*
 * Keeps release rows in one SQL table and changes them through a decision function that the caller
 * passes in. The abstract base holds the shared SQL, while a derived store supplies the
 * connection, the id column, the write transaction and, where needed, a lock statement.
 * InitializeAsync has to create the table before ReadAllAsync or ChangeAsync can use it. A change
 * runs as begin, lock, read, decide, write, commit, all on one connection, and ReleaseChange
 * carries the outcome back. LaunchesAsync stands apart: it only reads the events table, which is
 * not created here.
 */
using System.Data.Common;
using System.Globalization;
using Launcher.Server.Reports;

namespace Launcher.Server.Releases;

/// <summary>
/// The releases of every channel, in the database the server instances share for reports (SQLite for one
/// instance, PostgreSQL for many). Every change reads the channel's rows and writes in one transaction
/// that holds the table, so two operators (or two instances) cannot both start a release on a stale view.
/// </summary>
public abstract class ReleaseStore : IAsyncDisposable
{
    /// <summary>
    /// The order matters twice: ReadAsync reads these columns by position after id, and the INSERT
    /// lists its values in the same order.
    /// </summary>
    private const string Columns = "channel, version, share, base_version, halted, started_ms, updated_ms";

    public abstract string Description { get; }

    /// <summary>
    /// Spliced into CREATE TABLE. The type must make the database generate the id, because the
    /// INSERT never supplies one.
    /// </summary>
    protected abstract string IdColumnSql { get; }

    /// <summary>The statement that makes a transaction hold the table (PostgreSQL); SQLite's write transaction does already.</summary>
    protected virtual string LockSql => "";

    /// <summary>
    /// Returns a connection that is already open; the calling method disposes it.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Together with LockSql, this transaction must keep other writers out from before the rows are
    /// read until the commit.
    /// </summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Can run at every start, since an existing table is left as it is. For the same reason, a
    /// column added to this statement does not reach a database that already has the table.
    /// </summary>
    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = $"""
            CREATE TABLE IF NOT EXISTS releases (
                id {IdColumnSql},
                channel TEXT NOT NULL,
                version TEXT NOT NULL,
                share INTEGER NOT NULL,
                base_version TEXT NOT NULL,
                halted INTEGER NOT NULL,
                started_ms BIGINT NOT NULL,
                updated_ms BIGINT NOT NULL
            );
            """;
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads outside a write transaction, so the rows may be out of date by the time the caller
    /// acts on them. A decision that leads to a write belongs in ChangeAsync.
    /// </summary>
    public async Task<IReadOnlyList<ReleaseRow>> ReadAllAsync(CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await ReadAsync(connection, null, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads every row and lets <paramref name="decide"/> choose one change (or a refusal) in one transaction.
    /// </summary>
    public async Task<ReleaseChange> ChangeAsync(Func<IReadOnlyList<ReleaseRow>, ReleaseChange> decide, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(decide);
        await using DbConnection connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        // Disposing the transaction without a commit rolls it back, so a refusal or an exception
        // from decide leaves the table unchanged and frees the lock.
        await using DbTransaction transaction = await BeginWriteAsync(connection, cancellationToken).ConfigureAwait(false);
        // The lock has to come before the read. Taken later, two writers could read the same rows
        // and both decide on them.
        if (LockSql.Length > 0)
        {
            await using DbCommand lockTable = connection.CreateCommand();
            lockTable.Transaction = transaction;
            lockTable.CommandText = LockSql;
            await lockTable.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        // The callback runs while the table is held, so a slow one keeps other writers waiting. It
        // sees the rows of all channels in id order.
        ReleaseChange change = decide(await ReadAsync(connection, transaction, cancellationToken).ConfigureAwait(false));
        if (change.Refusal is not null)
        {
            return change;
        }

        await using DbCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        // Write sets the row and leaves Refusal null, so the row is present once the refusal check
        // has passed.
        ReleaseRow row = change.Row!;
        // An id of 0 marks a row not stored yet, as generated ids start at 1. The returned change
        // still carries 0 after an insert; the new id is known only from a later read.
        if (row.Id == 0)
        {
            command.CommandText = $"INSERT INTO releases ({Columns}) VALUES (@channel, @version, @share, @base, @halted, @started, @updated)";
            Add(command, "@channel", row.Channel);
            Add(command, "@version", row.Version);
            Add(command, "@base", row.BaseVersion);
            Add(command, "@started", row.Started.ToUnixTimeMilliseconds());
        }
        else
        {
            // Only share, halted and updated_ms change. Differences in the channel, version, base
            // version or start time of the given row are not saved.
            command.CommandText = "UPDATE releases SET share = @share, halted = @halted, updated_ms = @updated WHERE id = @id";
            Add(command, "@id", row.Id);
        }

        // These three parameters occur in both statements, so they are added once for either
        // branch.
        Add(command, "@share", row.Share);
        // The column is an integer, and PostgreSQL does not accept a boolean parameter for it.
        Add(command, "@halted", row.Halted ? 1 : 0);
        Add(command, "@updated", row.Updated.ToUnixTimeMilliseconds());
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return change;
    }

    /// <summary>
    /// Launches per device, channel and furthest stage reported between the two times: what adoption is
    /// counted from. A launch's stage ranks are those of <see cref="LaunchStages"/>.
    /// </summary>
    public async Task<IReadOnlyList<(string Device, string Channel, int Rank, long Launches)>> LaunchesAsync(DateTimeOffset since, DateTimeOffset until, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        string rank = LaunchStages.RankSql();
        command.CommandText = $"""
            SELECT device_id, channel, r, COUNT(*) FROM (
                SELECT launch_id, MAX(device_id) AS device_id, MAX(channel) AS channel, MAX({rank}) AS r
                FROM events WHERE event_name = '{LaunchStages.ProgressEvent}' AND launch_id <> '' AND time_ms >= @from AND time_ms < @to
                GROUP BY launch_id) AS l
            WHERE r > 0 GROUP BY device_id, channel, r
            """;
        Add(command, "@from", since.ToUnixTimeMilliseconds());
        Add(command, "@to", until.ToUnixTimeMilliseconds());
        var rows = new List<(string, string, int, long)>();
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            // The databases return different integer types for the rank, so it goes through
            // Convert rather than a typed getter that would fit only one of them.
            rows.Add((reader.GetString(0), reader.GetString(1), Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture), Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture)));
        }

        return rows;
    }

    /// <summary>
    /// The transaction is null for a plain read. Within a change it must be the open one, because
    /// the SQLite provider refuses a command that does not name its connection's pending
    /// transaction.
    /// </summary>
    private static async Task<IReadOnlyList<ReleaseRow>> ReadAsync(DbConnection connection, DbTransaction? transaction, CancellationToken cancellationToken)
    {
        await using DbCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"SELECT id, {Columns} FROM releases ORDER BY id";
        var rows = new List<ReleaseRow>();
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            // Position 0 is the id and 1 to 7 follow Columns. Share and halted are INTEGER, which
            // SQLite hands over as 64-bit and PostgreSQL as 32-bit, hence Convert. Times were
            // stored as whole milliseconds, so finer fractions are lost and the offset comes back
            // as zero.
            rows.Add(new ReleaseRow(
                reader.GetInt64(0), reader.GetString(1), reader.GetString(2), Convert.ToInt32(reader.GetValue(3), CultureInfo.InvariantCulture), reader.GetString(4),
                Convert.ToInt64(reader.GetValue(5), CultureInfo.InvariantCulture) != 0,
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(7))));
        }

        return rows;
    }

    /// <summary>
    /// The common DbCommand has no shortcut for adding a value, so the provider's own parameter is
    /// created and filled here.
    /// </summary>
    private static void Add(DbCommand command, string name, object value)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}

/// <summary>The outcome of a change: the row written, or why nothing was.</summary>
public sealed record ReleaseChange(ReleaseRow? Row, string? Refusal)
{
    /// <summary>
    /// A refusal carries no row; ChangeAsync tests the reason first and returns before any write.
    /// </summary>
    public static ReleaseChange Refuse(string reason) => new(null, reason);

    public static ReleaseChange Write(ReleaseRow row) => new(row, null);
}
