/*
 * Supplies the SQLite side of the shared event store: the file's location, how connections are
 * opened, and the batch insert. The constructor settles the path and the connection string; after
 * that each operation takes a pooled connection from OpenAsync, which applies the per-connection
 * setting. WriteAsync stores a batch in a single transaction, and DisposeAsync releases the pooled
 * connections.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Launcher.Server.Reports;

/// <summary>Reports in an SQLite file of the server's data directory (write-ahead log: reads never block the intake).</summary>
public sealed class SqliteEventStore : SqlEventStore
{
    /// <summary>
    /// Position ties these together: the same order holds in Columns, in the VALUES list and in the
    /// indexes WriteAsync assigns.
    /// </summary>
    private static readonly string[] s_parameterNames = ["$t", "$d", "$v", "$c", "$l", "$e", "$pn", "$pv", "$p"];

    private readonly string _connectionString;

    public SqliteEventStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        DatabasePath = Path.GetFullPath(databasePath);
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string DatabasePath { get; }

    public override string Description => "SQLite " + DatabasePath;

    protected override string IdColumnSql => "INTEGER PRIMARY KEY AUTOINCREMENT";

    /// <summary>
    /// The journal mode is recorded in the database file, so setting it once at initialization is
    /// enough; synchronous is not, which is why OpenAsync sets it each time.
    /// </summary>
    protected override string SetupSql => "PRAGMA journal_mode = WAL;";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        // With the write-ahead log, NORMAL keeps the file consistent through any crash and syncs at
        // checkpoints instead of at every commit.
        await using (SqliteCommand pragma = connection.CreateCommand())
        {
            pragma.CommandText = "PRAGMA synchronous = NORMAL";
            await pragma.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        return connection;
    }

    public override async Task WriteAsync(IReadOnlyList<ReportRow> rows, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(rows);
        await using var connection = (SqliteConnection)await OpenAsync(cancellationToken).ConfigureAwait(false);
        // All rows go in or none: an exception before the commit disposes the transaction and
        // rolls it back, so a batch can be retried without storing its earlier rows twice.
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO events (" + Columns + ") VALUES ($t, $d, $v, $c, $l, $e, $pn, $pv, $p)";
        SqliteParameter[] parameters = s_parameterNames.Select(name => command.Parameters.Add(name, SqliteType.Text)).ToArray();
        // Only the time is a number; the other parameters stay text. The statement is prepared
        // once and run per row with new values.
        parameters[0].SqliteType = SqliteType.Integer;
        command.Prepare();
        foreach (ReportRow row in rows)
        {
            parameters[0].Value = row.TimeMs;
            parameters[1].Value = row.DeviceId;
            parameters[2].Value = row.AppVersion;
            parameters[3].Value = row.Channel;
            parameters[4].Value = row.LaunchId;
            parameters[5].Value = row.EventName;
            parameters[6].Value = row.ParamName;
            parameters[7].Value = row.ParamValue;
            parameters[8].Value = row.ParamsJson;
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// This clears the SQLite pools of the whole process, not just this store's.
    /// </summary>
    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; let it go so the folder can be moved or deleted.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
