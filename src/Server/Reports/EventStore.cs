/*
 * Stores reported events in one SQLite table and reads back the latest. The constructor prepares
 * the folder, the journal mode and the table, so an instance is ready for use once built. After
 * that, AddAsync and ReadLatest open a pooled connection per call and share no connection or lock
 * in this class; SQLite itself orders concurrent writers.
 */
using Microsoft.Data.Sqlite;

namespace Launcher.Server.Reports;

/// <summary>One reported event as stored.</summary>
public sealed record StoredEvent(long Id, DateTimeOffset ReceivedUtc, string? Remote, string EventName, string ParamsJson);

/// <summary>Reported events in an SQLite file (write-ahead log, so readers never block the intake).</summary>
public sealed class EventStore
{
    private readonly string _connectionString;

    public EventStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        // The full path is taken first so that a bare file name also yields a folder, the current
        // one. The result is null only for a root path.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        DatabasePath = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                received_utc TEXT NOT NULL,
                remote TEXT,
                event_name TEXT NOT NULL,
                params TEXT NOT NULL
            );
            """;
        command.ExecuteNonQuery();
    }

    public string DatabasePath { get; }

    /// <summary>
    /// Returns the id of the new row. The insert and the id query share one connection, and
    /// last_insert_rowid is kept per connection, so a concurrent insert elsewhere cannot change the
    /// answer.
    /// </summary>
    public async Task<long> AddAsync(DateTimeOffset receivedUtc, string? remote, string eventName, string paramsJson, CancellationToken cancellationToken)
    {
        await using SqliteConnection connection = Open();
        await using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "INSERT INTO events (received_utc, remote, event_name, params) VALUES ($t, $r, $e, $p); SELECT last_insert_rowid();";
        // The round-trip format in UTC has a fixed width and ends in Z, so the stored text sorts
        // by time and does not depend on the server's culture.
        command.Parameters.AddWithValue("$t", receivedUtc.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        // The provider rejects a parameter whose value is a plain null, so a missing remote has to
        // be passed as DBNull.
        command.Parameters.AddWithValue("$r", (object?)remote ?? DBNull.Value);
        command.Parameters.AddWithValue("$e", eventName);
        command.Parameters.AddWithValue("$p", paramsJson);
        // The INSERT yields no rows, so the scalar comes from the SELECT. SQLite integers arrive
        // as boxed longs, which is why a direct cast works.
        return (long)(await command.ExecuteScalarAsync(cancellationToken))!;
    }

    /// <summary>The newest events first.</summary>
    public IReadOnlyList<StoredEvent> ReadLatest(int count)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        // Newest means last inserted, not latest received_utc. A count of 0 gives an empty list,
        // and SQLite treats a negative limit as no limit.
        command.CommandText = "SELECT id, received_utc, remote, event_name, params FROM events ORDER BY id DESC LIMIT $n";
        command.Parameters.AddWithValue("$n", count);
        using SqliteDataReader reader = command.ExecuteReader();
        var events = new List<StoredEvent>();
        while (reader.Read())
        {
            // The positions follow the column order of the SELECT, so both must change together.
            events.Add(new StoredEvent(
                reader.GetInt64(0),
                DateTimeOffset.Parse(reader.GetString(1), System.Globalization.CultureInfo.InvariantCulture),
                reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.GetString(3),
                reader.GetString(4)));
        }

        return events;
    }

    /// <summary>
    /// The caller disposes the connection, which returns it to the pool for the next call.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }
}
