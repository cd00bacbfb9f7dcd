/*
 * Runs a standalone server with JSON logging, makes it log events from startup, a refused request
 * and shutdown, and checks what it wrote. The test waits for each stage before the next: the
 * refusal must be logged before the signal is sent, and the process must have exited before its
 * lines are read as a whole.
 */
using System.Net;
using System.Text.Json;
using Server.Tests.Hosting;

namespace Server.Tests.Operations;

public sealed class StructuredLogTests : IDisposable
{
    private readonly TempDirectory _root = new("json-log-");

    public void Dispose() => _root.Dispose();

    [Fact]
    public async Task LogFormatJson_EveryLineIsOneJsonObject_WithTheSameEvents()
    {
        string content = Directory.CreateDirectory(Path.Combine(_root.Path, "content")).FullName;
        File.WriteAllText(Path.Combine(content, "Version.txt"), "version,2.0.1\n");
        // Port 0 lets the system pick a free port, so the client takes its address from the server
        // and the "Now listening on" check stops at the colon before the port.
        await using StandaloneServer server = await StandaloneServer.StartListeningAsync(
            ["--content", content, "--urls", "http://127.0.0.1:0", "--environment", "Development", "--data-dir", Path.Combine(_root.Path, "data"),
             "--log-format", "json", "--GameServer:DrainNoticeSeconds", "0"]);
        using var client = new HttpClient { BaseAddress = server.Address };
        using HttpResponseMessage refused = await client.PostAsync("/u3dupdate?device_id=x", new ByteArrayContent([]));
        await server.WaitForLineAsync("Version query refused");
        server.Signal(15);
        Assert.Equal(0, await server.WaitForExitAsync());

        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        // Parsing is itself the check: a line that is not JSON, or lacks one of the three
        // properties, throws here. ToList runs it over every non-empty line, and the strings are
        // read out before each document is disposed.
        var events = server.Lines.Where(l => l.Length > 0).Select(l =>
        {
            using JsonDocument line = JsonDocument.Parse(l);
            JsonElement root = line.RootElement;
            return (Level: root.GetProperty("LogLevel").GetString(), Category: root.GetProperty("Category").GetString(), Message: root.GetProperty("Message").GetString()!);
        }).ToList();
        Assert.Contains(events, e => e.Category == "Microsoft.Hosting.Lifetime" && e.Message.StartsWith("Now listening on: http://127.0.0.1:", StringComparison.Ordinal));
        // The request carried only device_id, so the refusal names nonce_str.
        Assert.Contains(events, e => e.Level == "Warning" && e.Category == "Launcher.Server.Refusals" && e.Message == "Version query refused: missing parameter: nonce_str");
        Assert.Contains(events, e => e.Category == "Launcher.Server.Operations.DrainCoordinator" && e.Message.StartsWith("Drained in", StringComparison.Ordinal));
    }
}
