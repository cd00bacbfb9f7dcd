using System.Diagnostics;
using System.Text.RegularExpressions;
using Launcher.Server.Hosting;

namespace Server.Tests.Hosting;

public sealed partial class StandaloneServerTests
{
    [Fact]
    public async Task Run_WithContentAndUrls_ServesTheFolder()
    {
        string root = Directory.CreateTempSubdirectory("standalone-server-").FullName;
        string content = Directory.CreateDirectory(Path.Combine(root, "content")).FullName;
        File.WriteAllText(Path.Combine(content, "Version.txt"), "version,2.0.1\n");
        using Process server = Start("--content", content, "--urls", "http://127.0.0.1:0", "--events", Path.Combine(root, "events.db"));
        try
        {
            string address = await ListeningAddressAsync(server);
            using var client = new HttpClient { BaseAddress = new Uri(address) };

            Assert.Equal("version,2.0.1\n", await client.GetStringAsync("/res/Version.txt"));
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task Run_WithoutContentFolder_ExitsWithAClearMessage()
    {
        using Process server = Start("--content", "/nonexistent/content", "--urls", "http://127.0.0.1:0");

        string errors = await server.StandardError.ReadToEndAsync();
        await server.WaitForExitAsync();

        Assert.Equal(2, server.ExitCode);
        Assert.Contains("The content folder '/nonexistent/content' does not exist.", errors);
    }

    [Theory]
    [InlineData("salt", "The signature salt is not set.")]
    [InlineData("route", "The route-signing secret is not set.")]
    [InlineData("payload", "The encrypted envelope needs the payload key, which is not set.")]
    public void Validate_MissingSecret_NamesTheSettingNotAValue(string missing, string message)
    {
        var options = new GameServerOptions
        {
            ContentRoot = Path.GetTempPath(),
            SignatureSalt = missing == "salt" ? "" : " quince",
            RouteSigningSecret = missing == "route" ? "" : "route-secret-value",
            PayloadKey = missing == "payload" ? "" : "payload-key-value",
            EncryptEnvelope = true,
        };

        var error = Assert.Throws<InvalidOperationException>(options.Validate);

        Assert.Equal(message, error.Message);
    }

    private static Process Start(params string[] args)
    {
        string folder = Path.GetDirectoryName(typeof(GameServerOptions).Assembly.Location)!;
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(folder, "Server.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    private static async Task<string> ListeningAddressAsync(Process server)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await server.StandardOutput.ReadLineAsync(timeout.Token) is string line)
        {
            Match match = ListeningLine().Match(line);
            if (match.Success)
            {
                return match.Groups[1].Value;
            }
        }

        throw new InvalidOperationException("The server ended without saying where it listens: " + await server.StandardError.ReadToEndAsync());
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
