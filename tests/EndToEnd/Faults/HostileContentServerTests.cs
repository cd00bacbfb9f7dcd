using EndToEnd.Launch;

namespace EndToEnd.Faults;

/// <summary>
/// The App as a child process against a content server of the test's own that answers as an
/// attacker would: one file a byte at a time (alive, but far under the transfer floor the test sets
/// small), or a list signature that never ends. Neither holds the launch for as long as the server
/// likes: the dialog comes, with the reason.
/// </summary>
public sealed class HostileContentServerTests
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

    [Fact]
    public async Task EndlessListSignature_IsCutAtItsBound_AndTheCheckEndsAtTheDialog()
    {
        string signature = SampleContent.UpdateResourcePath + Formats.ResourceLists.ListSignature.FileName;
        await using ProxiedServer proxied = await ProxiedServer.StartAsync(
            SampleContent.UpdateServer, (path, _) => path == signature ? Fault.Endless : Fault.None, TimeSpan.FromSeconds(1));
        using var data = new DataDir();

        using AppProcess app = data.Run(null, TimeSpan.FromSeconds(90), [.. proxied.AppArguments, "--quit-on-log", "The version check ended:"]);

        Assert.True(app.Has("The body is longer than the 4096 bytes accepted: cut off"), app.Tail());
        Assert.False(app.Has("Begin download update files"), app.Tail());
    }
}
