using System.Net;
using System.Net.Sockets;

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
}
