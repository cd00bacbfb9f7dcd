using System.Net;
using System.Net.Sockets;
using Launcher.Server.Reports;

namespace Server.Tests.Hosting;

/// <summary>The event store opens beside the rest of the start, and a store that cannot open still fails the start.</summary>
public sealed class EventStoreStartTests
{
    [Fact]
    public async Task StoreThatCannotOpen_StartFailsNamingTheStore()
    {
        string folder = Path.Combine(Path.GetTempPath(), "store-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A directory where the database file goes.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerFixture.StartAsync(o => o.Events = folder));
            Assert.StartsWith("The event store (SQLite " + folder + ") cannot be opened: ", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task StartFailingElsewhere_EndsOnlyAfterTheStoreStoppedOpening()
    {
        // A database that takes the connection and holds it: the store is still opening when the rest of
        // the start fails. The failed start must not end while that opening is still at work.
        using var database = new TcpListener(IPAddress.Loopback, 0);
        database.Start();
        int port = ((IPEndPoint)database.LocalEndpoint).Port;
        Task<ServerFixture> start = Task.Run(() => ServerFixture.StartAsync(o =>
        {
            o.Events = $"postgres://postgres@127.0.0.1:{port}/postgres";
            o.ConfigurationJson = "[1]";
        }));

        using (Socket held = await database.AcceptSocketAsync())
        {
            await Task.WhenAny(start, Task.Delay(TimeSpan.FromMilliseconds(500)));
            Assert.False(start.IsCompleted, "the failed start ended while its event store was still opening");
            database.Stop(); // a second attempt of the client is refused at once
        }

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => start);
        Assert.Contains("JSON object", e.Message, StringComparison.Ordinal);
    }

    // An embedded server opens its SQLite event store on the first report, not at the start: the
    // report is then stored and read back as before.
    [Fact]
    public async Task StoreOpenedOnFirstUse_NoDatabaseUntilTheFirstReportThenItIsStored()
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.OpenStoresOnFirstUse = true);
        string database = Path.Combine(server.Root, "data", "events.db");
        using (HttpResponseMessage version = await server.Client.GetAsync("/res/Version.txt"))
        {
            Assert.Equal(HttpStatusCode.OK, version.StatusCode);
        }

        var store = Assert.IsType<OnFirstUseEventStore>(server.Host.Events);
        Assert.True(Directory.Exists(Path.GetDirectoryName(database)));
        Assert.False(store.Opened);

        using HttpResponseMessage response = await server.PostReportAsync("""{"eventName":"GameProgress","params":[{"paramName":"CheckVersion","paramValue":"Begin"}]}""");
        Assert.True(response.IsSuccessStatusCode, response.StatusCode.ToString());
        await server.WaitForStoredAsync(1);

        Assert.True(store.Opened);
        Assert.True(File.Exists(database));
        Assert.Equal("GameProgress", Assert.Single((await server.Host.Events.ReadAsync(new ReportFilter(), CancellationToken.None)).Items).EventName);
    }

    // The folder is still made at the start: a data directory that cannot hold it fails the start.
    [Fact]
    public async Task StoreOpenedOnFirstUse_DataDirectoryThatIsAFile_StillFailsTheStart()
    {
        string file = Path.Combine(Path.GetTempPath(), "store-start-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "a file where the data directory goes");
        try
        {
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerFixture.StartAsync(o =>
            {
                o.OpenStoresOnFirstUse = true;
                o.DataDirectory = file;
            }));
            Assert.StartsWith("The event store cannot be set up: ", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
