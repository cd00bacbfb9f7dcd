using EndToEnd.Launch;

namespace EndToEnd.Faults;

/// <summary>
/// The App as a child process against a content server of the test's own that answers one file a
/// byte at a time: alive, but far under the transfer floor the test sets small. Each transfer is cut,
/// and the third cut of the file ends the step at the network-error dialog instead of holding the
/// launch at the download for as long as the server likes.
/// </summary>
public sealed class DrippingServerTests
{
    [Fact]
    public async Task DrippedFile_IsCutThreeTimes_ThenTheDialogShows()
    {
        string dripped = SampleContent.UpdateResourcePath + SampleContent.ChangedFiles(SampleContent.UpdateServer)[0];
        await using ProxiedServer proxied = await ProxiedServer.StartAsync(
            SampleContent.UpdateServer, (path, _) => path == dripped ? Fault.Drip : Fault.None, TimeSpan.FromSeconds(1));
        using var data = new DataDir();

        using AppProcess app = data.Run(
            null,
            TimeSpan.FromSeconds(90),
            [.. proxied.AppArguments, "--set", "download.minBytesPerSecond=100000", "--set", "download.floorWindowSeconds=0.5", "--quit-on-log", "was cut 3 times"]);

        Assert.True(app.Has("was cut 3 times (The transfer was slower than 100000 bytes/s over 0.5 s: cut)"), app.Tail());
        Assert.False(app.Has(AppProcess.GameStartedLine), app.Tail());
        Assert.Equal(3, proxied.Proxy.Journal.Count(j => j.Path == dripped));
    }
}
