using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Launcher.Server.Reports;

/// <summary>Reports in PostgreSQL, shared by every instance; batches go in with binary COPY.</summary>
public sealed class PostgresEventStore : SqlEventStore
{
    private readonly NpgsqlDataSource _dataSource;
    private readonly string _description;

    public PostgresEventStore(string address)
    {
        NpgsqlConnectionStringBuilder builder = ParseAddress(address);
        _description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        _dataSource = NpgsqlDataSource.Create(builder);
    }

    public override string Description => _description;

    /// <summary>The pool of connections, for the readiness check.</summary>
    internal NpgsqlDataSource DataSource => _dataSource;

    protected override string IdColumnSql => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    /// <summary>Reads "postgres://user:password@host:port/database[?sslmode=require]".</summary>
    internal static NpgsqlConnectionStringBuilder ParseAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("postgres" or "postgresql") || string.IsNullOrEmpty(uri.Host))
        {
            throw new FormatException("The event store address is not of the form postgres://user:password@host:port/database.");
        }

        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.Port > 0 ? uri.Port : 5432,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/')) is { Length: > 0 } database ? database : "postgres",
            Timeout = 10,
            MaxPoolSize = 50,
        };
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            string[] parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2)
            {
                builder.Password = Uri.UnescapeDataString(parts[1]);
            }
        }

        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            if (kv.Length == 2 && kv[0] == "sslmode" && Enum.TryParse(kv[1], ignoreCase: true, out SslMode mode))
            {
                builder.SslMode = mode;
            }
        }

        return builder;
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);

    public override async Task WriteAsync(IReadOnlyList<ReportRow> rows, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(rows);
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        // A COPY that is not completed is rolled back whole, so a failed batch leaves no partial rows.
        await using NpgsqlBinaryImporter copy = await connection.BeginBinaryImportAsync("COPY events (" + Columns + ") FROM STDIN (FORMAT BINARY)", cancellationToken).ConfigureAwait(false);
        foreach (ReportRow row in rows)
        {
            await copy.StartRowAsync(cancellationToken).ConfigureAwait(false);
            await copy.WriteAsync(row.TimeMs, NpgsqlDbType.Bigint, cancellationToken).ConfigureAwait(false);
            await copy.WriteAsync(row.DeviceId, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
            await copy.WriteAsync(row.AppVersion, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
            await copy.WriteAsync(row.Channel, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
            await copy.WriteAsync(row.LaunchId, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
            await copy.WriteAsync(row.EventName, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
            await copy.WriteAsync(row.ParamName, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
            await copy.WriteAsync(row.ParamValue, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
            await copy.WriteAsync(row.ParamsJson, NpgsqlDbType.Text, cancellationToken).ConfigureAwait(false);
        }

        await copy.CompleteAsync(cancellationToken).ConfigureAwait(false);
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
