/*
 * Runs the same tests against the SQLite and the PostgreSQL event store, so that both give the
 * same answers. Each test opens an empty store through OpenAsync, writes rows built by Progress,
 * mostly the fixed set from Launches, and checks what the store summarizes, pages or deletes.
 * PostgresFixture starts one cluster for the class and hands out a new database per request, while
 * SQLite uses a file in a temporary folder. The expected numbers are counted from the rows in
 * Launches, so changing a row there changes several assertions.
 */
using Launcher.Server.Hosting;
using Launcher.Server.Reports;
using Server.Tests.Support;

namespace Server.Tests.Reports;

/// <summary>One PostgreSQL cluster for the store tests of a run.</summary>
public sealed class PostgresFixture : IAsyncLifetime
{
    /// <summary>
    /// Number of databases handed out so far, used to make their names unique within the cluster.
    /// </summary>
    private int _databases;

    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test of the class.
    /// </summary>
    public PostgresServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await PostgresServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>A new empty database of the cluster, so tests do not see each other's rows.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        // The atomic increment gives concurrent callers different names: events_1, events_2 and so
        // on.
        string name = "events_" + Interlocked.Increment(ref _databases);
        await using var source = Npgsql.NpgsqlDataSource.Create(Launcher.Server.Reports.PostgresEventStore.ParseAddress(Server.Address));
        // CREATE DATABASE takes no parameters, so the name is put into the text; it consists of a
        // fixed prefix and a number.
        await using var command = source.CreateCommand($"CREATE DATABASE {name}");
        await command.ExecuteNonQueryAsync();
        // Keeps the address up to and including its last slash and puts the new name after it, so
        // an address ending in /postgres would end in /events_1.
        return Server.Address[..(Server.Address.LastIndexOf('/') + 1)] + name;
    }
}

public sealed class EventStoreTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>, IDisposable
{
    /// <summary>
    /// Lies exactly on a full hour, so minutes 0 to 59 fall into the first hour of a summary and 60
    /// to 119 into the second.
    /// </summary>
    private static readonly DateTimeOffset s_start = new(2030, 5, 1, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit creates a new instance per test case, so each case has its own folder and its own
    /// SQLite file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("event-store-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database file open after the store is disposed, which can
        // block deleting the folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        ExternalProcess.DeleteFolder(_folder);
    }

    private async Task<IEventStore> OpenAsync(string kind)
    {
        IEventStore store = kind == "sqlite"
            ? new SqliteEventStore(Path.Combine(_folder, "events.db"))
            : new PostgresEventStore(await postgres.NewDatabaseAsync());
        // Runs before the store is handed out, so the tests can write at once.
        await store.InitializeAsync(CancellationToken.None);
        return store;
    }

    private static ReportRow Progress(string device, string launch, string stage, string value, int minutes) =>
        new(s_start.AddMinutes(minutes), device, "1.0.0", "web", launch, "GameProgress", stage, value,
            $"[{{\"paramName\":\"{stage}\",\"paramValue\":\"{value}\"}}]");

    /// <summary>Launch a reaches the game with an update, b stops in its download, c stops in the version check, d reaches the game without one.</summary>
    private static IReadOnlyList<ReportRow> Launches() =>
    [
        Progress("dev-a", "a", "CheckVersion", "Begin", 0), Progress("dev-a", "a", "CheckVersion", "End", 1),
        Progress("dev-a", "a", "DownLoadFiles", "Begin", 2), Progress("dev-a", "a", "DownLoadFiles", "End", 3),
        Progress("dev-a", "a", "LoadAllAsset", "Begin", 4), Progress("dev-a", "a", "LoadAllAsset", "End", 5),
        Progress("dev-b", "b", "CheckVersion", "Begin", 0), Progress("dev-b", "b", "CheckVersion", "End", 1),
        Progress("dev-b", "b", "DownLoadFiles", "Begin", 70),
        Progress("dev-c", "c", "CheckVersion", "Begin", 75),
        Progress("dev-d", "d", "CheckVersion", "Begin", 80), Progress("dev-d", "d", "CheckVersion", "End", 81),
        Progress("dev-d", "d", "LoadAllAsset", "Begin", 82), Progress("dev-d", "d", "LoadAllAsset", "End", 83),
        new(s_start.AddMinutes(84), "dev-d", "1.0.0", "web", "d", "loading_scene_show", "", "", "[{\"paramName\":\"\",\"paramValue\":\"\"}]"),
    ];

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Summarize_CountsHoursTopEventsAndWhereLaunchesStopped(string kind)
    {
        await using IEventStore store = await OpenAsync(kind);
        await store.WriteAsync(Launches(), CancellationToken.None);

        ReportSummary summary = await store.SummarizeAsync(s_start.AddHours(-1), s_start.AddHours(3), CancellationToken.None);

        // Hours are identified by the Unix time of their start. Eight rows lie at minutes 0 to 5
        // and seven at minutes 70 to 84, which gives 8 and 7.
        long hour = s_start.ToUnixTimeSeconds();
        Assert.Equal([new HourCount(hour, 8), new HourCount(hour + 3600, 7)], summary.EventsPerHour);
        Assert.Equal([new NameCount("GameProgress", 14), new NameCount("loading_scene_show", 1)], summary.TopEvents);
        // Each launch counts once, at the place it stopped: c in the first entry, b in the third,
        // a and d in the last.
        Assert.Equal([1L, 0, 1, 0, 0, 2], summary.LaunchStages.Select(s => s.Count));
        Assert.Equal("reached the game", summary.LaunchStages[^1].Name);
        // Launch b began its download at minute 70 and has no End row, so it counts in the second
        // hour. The download of a has an End and does not count.
        Assert.Equal([new HourCount(hour + 3600, 1)], summary.DownloadFailuresPerHour);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Read_FiltersAndPagesNewestFirst(string kind)
    {
        await using IEventStore store = await OpenAsync(kind);
        await store.WriteAsync(Launches(), CancellationToken.None);

        ReportPage first = await store.ReadAsync(new ReportFilter(EventName: "GameProgress", Limit: 4), CancellationToken.None);
        // Next of the first page is the cursor for the following one, which must continue with
        // smaller ids.
        ReportPage second = await store.ReadAsync(new ReportFilter(EventName: "GameProgress", Limit: 4, Before: first.Next), CancellationToken.None);
        ReportPage device = await store.ReadAsync(new ReportFilter(DeviceId: "dev-b"), CancellationToken.None);
        // From is inclusive and To exclusive: the rows at minutes 70 and 75 match, the one at 80
        // does not.
        ReportPage window = await store.ReadAsync(new ReportFilter(From: s_start.AddMinutes(70), To: s_start.AddMinutes(80)), CancellationToken.None);

        Assert.Equal(4, first.Items.Count);
        Assert.True(first.Items.Zip(first.Items.Skip(1)).All(p => p.First.Id > p.Second.Id));
        Assert.True(second.Items[0].Id < first.Items[^1].Id);
        Assert.Equal(["DownLoadFiles", "CheckVersion", "CheckVersion"], device.Items.Select(r => r.ParamName));
        Assert.Equal(["dev-c", "dev-b"], window.Items.Select(r => r.DeviceId));
        // The three rows of dev-b fit on one page, so there is no cursor to a next one.
        Assert.Null(device.Next);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task DeleteDeviceAndRetention_RemoveExactlyTheirRows(string kind)
    {
        await using IEventStore store = await OpenAsync(kind);
        await store.WriteAsync(Launches(), CancellationToken.None);

        // Must come before the sweep: the six rows of dev-a are old enough to expire too and would
        // raise that count from 3 to 9.
        long deviceRows = await store.DeleteDeviceAsync("dev-a", CancellationToken.None);
        var options = new GameServerOptions { RetentionDays = 30 };
        // The clock stands 30 days and 72 minutes after the start, so with 30 days of retention
        // the limit is minute 72. That removes the rows of dev-b at minutes 0, 1 and 70.
        long expired = await new RetentionSweeper(store, options, new FixedTime(s_start.AddDays(30).AddMinutes(72)), Microsoft.Extensions.Logging.Abstractions.NullLogger<RetentionSweeper>.Instance).SweepAsync(CancellationToken.None);

        Assert.Equal(6, deviceRows);
        Assert.Equal(3, expired);
        ReportPage rest = await store.ReadAsync(new ReportFilter(), CancellationToken.None);
        Assert.Equal(["dev-c", "dev-d"], rest.Items.Select(r => r.DeviceId).Distinct().Order());
        Assert.All(rest.Items, r => Assert.True(r.Time >= s_start.AddMinutes(72)));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Write_LargeBatch_AllRowsOrNone(string kind)
    {
        await using IEventStore store = await OpenAsync(kind);
        // 5000 rows over 50 devices make 100 rows for each; dev-7 gets i = 7, 57 and so on up to
        // 4957.
        var rows = Enumerable.Range(0, 5000).Select(i => Progress("dev-" + (i % 50), "l" + i, "CheckVersion", "Begin", i % 600)).ToList();

        await store.WriteAsync(rows, CancellationToken.None);

        // The limit of 1000 is above the expected 100, so the page size cannot hide surplus rows.
        Assert.Equal(100, (await store.ReadAsync(new ReportFilter(DeviceId: "dev-7", Limit: 1000), CancellationToken.None)).Items.Count);
    }

    /// <summary>
    /// A clock that stands still, so the retention limit does not depend on the day the test runs.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
