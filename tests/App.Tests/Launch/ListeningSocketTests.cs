using System.Globalization;

namespace App.Tests.Launch;

/// <summary>The App listens on one port exactly when it embeds a server, and on none otherwise.</summary>
public sealed class ListeningSocketTests
{
    [Theory]
    [InlineData(true, "Embedded game server on", 1)]
    [InlineData(false, "Data directory:", 0)]
    public void ListeningSockets_OnlyTheEmbeddedServers(bool embedded, string point, int expected)
    {
        using var data = new DataDir();
        string[] extra = embedded
            ? []
            : ["--set", "server.embedded=false", "--set", "server.releaseUrl=http://127.0.0.1:9", "--set", "server.testUrl=http://127.0.0.1:9"];
        using AppProcess app = AppProcess.Start(data.Path, SampleContent.CurrentServer, extra, quitInGame: false);
        Assert.True(app.WaitForLine(point, TimeSpan.FromSeconds(60)), app.ToString());

        // A socket bound ahead and not used is closed right after the services start: wait for that point.
        int listening = ListeningSockets(app.Id);
        for (int i = 0; i < 200 && listening != expected && !app.HasExited; i++)
        {
            Thread.Sleep(50);
            listening = ListeningSockets(app.Id);
        }

        Assert.True(listening == expected, $"{listening} listening sockets, not {expected}:\n{app.Tail()}");
        app.Kill();
    }

    // TCP sockets in the listening state (0A) among the process's open descriptors.
    private static int ListeningSockets(int pid)
    {
        var owned = new HashSet<string>(StringComparer.Ordinal);
        foreach (string fd in Directory.EnumerateFileSystemEntries($"/proc/{pid}/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal))
                {
                    owned.Add(target["socket:[".Length..^1]);
                }
            }
            catch (IOException)
            {
                // Closed while it was read.
            }
        }

        return File.ReadAllLines("/proc/net/tcp").Skip(1)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Count(f => f.Length > 9 && f[3] == "0A" && owned.Contains(f[9]) && int.Parse(f[9], CultureInfo.InvariantCulture) > 0);
    }
}
