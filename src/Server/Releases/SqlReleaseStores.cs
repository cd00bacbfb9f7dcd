/*
 * Supplies the SQLite and PostgreSQL sides of ReleaseStore, whose shared methods call the
 * overrides here. Both must keep a second writer out before the rows are read: SQLite does so when
 * the transaction begins, PostgreSQL through the lock statement that the base runs next. Both draw
 * on pooled connections, which are let go when the store is disposed.
 */
using System.Data.Common;
using Launcher.Server.Reports;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Launcher.Server.Releases;

/// <summary>Releases in the SQLite file the reports go to (one instance).</summary>
public sealed class SqliteReleaseStore(string databasePath) : ReleaseStore
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = Path.GetFullPath(databasePath),
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    public override string Description => "SQLite " + Path.GetFullPath(databasePath);

    /// <summary>
    /// Generated ids start at 1, which leaves 0 free to mark a new row.
    /// </summary>
    protected override string IdColumnSql => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        // SQLite creates a missing database file but not its folder.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        return connection;
    }

    // BEGIN IMMEDIATE: the write lock is taken before the rows are read.
    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));


    public override ValueTask DisposeAsync()
    {
        // This clears the SQLite pools of the whole process, not just this store's. Other users of
        // SQLite go on working but have to open new connections.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}

/// <summary>Releases in the PostgreSQL database the reports go to, shared by every instance.</summary>
public sealed class PostgresReleaseStore : ReleaseStore
{
    private readonly NpgsqlDataSource _dataSource;
    private readonly string _description;

    public PostgresReleaseStore(string address)
    {
        NpgsqlConnectionStringBuilder builder = PostgresEventStore.ParseAddress(address);
        // Replaces any pool size given in the address. When five connections are busy, a further
        // caller waits for one to come back.
        builder.MaxPoolSize = 5;
        // Built from host, port and database only, so the user name and password stay out of it.
        _description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        _dataSource = NpgsqlDataSource.Create(builder);
    }

    public override string Description => _description;

    protected override string IdColumnSql => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    /// <summary>
    /// This mode conflicts with itself and with ordinary writes but not with plain SELECTs, so
    /// ReadAllAsync is not held up by a change. It lasts until the transaction ends.
    /// </summary>
    protected override string LockSql => "LOCK TABLE releases IN SHARE ROW EXCLUSIVE MODE";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);

    /// <summary>
    /// At PostgreSQL's default isolation level each statement sees what was committed before it
    /// began, so the read after the lock includes the previous holder's change.
    /// </summary>
    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken) =>
        await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);


    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
