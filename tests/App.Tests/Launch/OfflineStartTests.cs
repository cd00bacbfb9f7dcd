using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace App.Tests.Launch;

/// <summary>
/// "launch.offline": the App as a child process, first updated against its embedded server, then
/// started against a game server that cannot be reached (a closed loopback port) or one that turns
/// it away. Only the unreachable server lets the last verified, complete content start, and only
/// while every recorded file is still current.
/// </summary>
public sealed class OfflineStartTests : IDisposable
{
    private const string Downloaded = "appres/text/zh-cn/title.txt";
    private const string Offline = "Playing offline: the server cannot be reached; the content of version ";
    private const string NotOffered = "Playing offline is not offered: ";
    private const string CheckEnded = "The version check ended:";

    private static readonly string[] s_noServer =
        ["--set", "server.embedded=false", "--set", "server.releaseUrl=http://127.0.0.1:9", "--set", "server.testUrl=http://127.0.0.1:9"];

    private readonly DataDir _data = new();

    [Fact]
    public void Auto_ServerUnreachable_StartsTheLastVerifiedContentWithoutDownloading()
    {
        string online = UpdateOnce();
        string version = SampleContent.ReadList(Path.Combine(SampleContent.UpdateServer, SampleContent.ServerListName)).Version;

        using AppProcess offline = _data.Run(SampleContent.UpdateServer, [.. s_noServer, "--set", "launch.offline=auto"]);

        Assert.True(offline.Has(Offline + version + " last verified on this device is started"), offline.Tail());
        Assert.Equal(online, GameLine(offline));
        Assert.False(offline.Has("Begin download update files"), offline.Tail());

        // Nothing of it is kept: the next start with a server checks online again.
        using AppProcess next = _data.Run(SampleContent.UpdateServer);
        Assert.True(next.Has("ResURL: "), next.Tail());
        Assert.False(next.Has("Playing offline"), next.Tail());
    }

    [Theory]
    [InlineData("deleted", "a downloaded file changed or went missing since it was verified")]
    [InlineData("record dropped", "the last download of the content did not complete")]
    public void Auto_ContentNotWhole_IsNotStartedOffline(string damage, string why)
    {
        UpdateOnce();
        string list = Path.Combine(_data.Path, SampleContent.LocalListName);
        if (damage == "deleted")
        {
            File.Delete(Path.Combine(_data.Path, Downloaded));
        }
        else
        {
            // The list no longer records one file: the content it describes is not the one completed.
            File.WriteAllLines(list, File.ReadAllLines(list).Where(l => !l.StartsWith(Downloaded + ",", StringComparison.Ordinal)));
        }

        using AppProcess app = RunUntilTheCheckEnds([.. s_noServer, "--set", "launch.offline=auto"], NotOffered);

        Assert.True(app.Has(NotOffered + why + "."), app.Tail());
        Assert.False(app.Has("Playing offline:"), app.Tail());
    }

    [Theory]
    [InlineData("never")]
    [InlineData("refused")]
    public async Task Auto_NotWhenSetToNeverOrWhenTheServerRefused(string kind)
    {
        UpdateOnce();
        // A game server that answers, and turns every query away.
        await using LoopbackServer refusing = await LoopbackServer.StartAsync(app => app.Run(context =>
        {
            context.Response.StatusCode = 403;
            return Task.CompletedTask;
        }));
        string[] extra = kind == "never"
            ? [.. s_noServer]
            : ["--set", "server.embedded=false", "--set", "server.releaseUrl=" + refusing.Origin, "--set", "server.testUrl=" + refusing.Origin, "--set", "launch.offline=auto"];

        using AppProcess app = RunUntilTheCheckEnds(extra, CheckEnded);

        Assert.True(app.Has(kind == "never" ? "Connection refused" : "was refused with HTTP 403"), app.Tail());
        Assert.False(app.Has("Playing offline"), app.Tail());
        Assert.False(app.Has(AppProcess.GameStartedLine), app.Tail());
    }

    public void Dispose() => _data.Dispose();

    private string UpdateOnce()
    {
        using AppProcess first = _data.Run(SampleContent.UpdateServer);
        Assert.True(first.Has(AppProcess.GameStartedLine), first.Tail());
        return GameLine(first);
    }

    private AppProcess RunUntilTheCheckEnds(string[] extra, string quitOn)
    {
        AppProcess app = AppProcess.Start(_data.Path, SampleContent.UpdateServer, [.. extra, "--quit-on-log", quitOn], quitInGame: false);
        app.WaitForExit(TimeSpan.FromSeconds(60));
        return app;
    }

    private static string GameLine(AppProcess app) => app.Lines.First(l => l.Contains(AppProcess.GameStartedLine, StringComparison.Ordinal));
}
