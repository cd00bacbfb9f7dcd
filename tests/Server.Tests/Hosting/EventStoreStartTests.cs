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
}
