/*
 * Drives one page of a real browser through its DevTools web socket. StartAsync launches the
 * process, reads the debugging address from its output, asks over HTTP for the page's own socket
 * and connects to that. NavigateAsync and EvaluateAsync both go through SendAsync, which numbers
 * each request and reads messages until the answer with that number arrives. Calls must therefore
 * follow one another, not overlap. DisposeAsync closes the socket, stops the process and only then
 * deletes the profile.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.Tests.Support;

/// <summary>
/// A real headless Chromium driven over the DevTools protocol: one page, navigation and script
/// evaluation. Found on PATH; a new empty profile each time.
/// </summary>
public sealed class HeadlessChromium : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _socket;
    private int _nextId;

    private HeadlessChromium(Process process, string profile, ClientWebSocket socket)
    {
        _process = process;
        _profile = profile;
        _socket = socket;
    }

    public static async Task<HeadlessChromium> StartAsync()
    {
        string chromium = ExternalProcess.Find(["chromium", "chromium-browser", "google-chrome", "google-chrome-stable"])
            ?? throw new InvalidOperationException("Chromium is not installed (apt-get install chromium).");
        string profile = Directory.CreateTempSubdirectory("chromium-test-").FullName;
        // Debugging port 0 lets the browser choose a free port; it prints the result, which is why
        // the output is read below.
        var args = new List<string>
        {
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile, "--remote-debugging-port=0",
            "--remote-debugging-address=127.0.0.1", "--window-size=1280,1600",
        };
        if (ExternalProcess.IsRoot)
        {
            // Chromium's sandbox does not run as root.
            args.Add("--no-sandbox");
        }

        args.Add("about:blank");
        Process process = ExternalProcess.Start(chromium, args);
        try
        {
            string line = await ExternalProcess.WaitForLineAsync(process, "DevTools listening on ", [], TimeSpan.FromMinutes(1));
            var browser = new Uri(line[(line.IndexOf("ws://", StringComparison.Ordinal))..].Trim());
            using var http = new HttpClient();
            string? pageSocket = null;
            // The first page target appears with the browser; ask until it is listed.
            for (int attempt = 0; attempt < 100 && pageSocket is null; attempt++)
            {
                JsonArray targets = JsonNode.Parse(await http.GetStringAsync($"http://{browser.Authority}/json/list"))!.AsArray();
                pageSocket = targets.FirstOrDefault(t => (string?)t!["type"] == "page")?["webSocketDebuggerUrl"]?.GetValue<string>();
                if (pageSocket is null)
                {
                    await Task.Delay(100);
                }
            }

            var socket = new ClientWebSocket();
            // If no page was listed this throws, and the catch block ends the browser.
            await socket.ConnectAsync(new Uri(pageSocket ?? throw new InvalidOperationException("Chromium shows no page.")), CancellationToken.None);
            var chromiumPage = new HeadlessChromium(process, profile, socket);
            // After these two calls the page also sends events unasked; SendAsync reads past them.
            await chromiumPage.SendAsync("Page.enable", new JsonObject());
            await chromiumPage.SendAsync("Runtime.enable", new JsonObject());
            return chromiumPage;
        }
        catch
        {
            // No object exists yet that the caller could dispose, so the process and its profile
            // are cleaned up here, the process first because it uses the profile.
            ExternalProcess.Stop(process);
            ExternalProcess.DeleteFolder(profile);
            throw;
        }
    }

    /// <summary>Opens <paramref name="url"/> and waits until its document has loaded.</summary>
    public async Task NavigateAsync(Uri url)
    {
        await SendAsync("Page.navigate", new JsonObject { ["url"] = url.ToString() });
        // The answer to Page.navigate does not wait for the page to load, so this script does: it
        // resolves at once if the document is complete, otherwise on the load event.
        await EvaluateAsync("new Promise(r => document.readyState === 'complete' ? r(true) : addEventListener('load', () => r(true)))");
    }

    /// <summary>Evaluates a script expression in the page (awaiting a promise) and returns its value as JSON.</summary>
    public async Task<JsonNode?> EvaluateAsync(string expression)
    {
        // With awaitPromise the answer comes only when the promise has settled; returnByValue
        // brings the value itself as JSON instead of a handle to an object in the page.
        JsonNode answer = await SendAsync("Runtime.evaluate", new JsonObject
        {
            ["expression"] = expression,
            ["awaitPromise"] = true,
            ["returnByValue"] = true,
        });
        // A script that throws still gets a normal protocol answer, so SendAsync does not notice
        // it and it has to be checked here.
        if (answer["exceptionDetails"] is JsonNode error)
        {
            throw new InvalidOperationException("The page's script failed: " + error.ToJsonString());
        }

        // An expression that yields undefined has no value, which gives null. The clone has no
        // parent, so the caller can put it into another JSON tree.
        return answer["result"]?["value"]?.DeepClone();
    }

    /// <summary>
    /// Not for overlapping calls: each call reads the socket itself and drops messages with another
    /// id, so one call could swallow the answer of the other.
    /// </summary>
    private async Task<JsonNode> SendAsync(string method, JsonObject parameters)
    {
        int id = Interlocked.Increment(ref _nextId);
        byte[] request = Encoding.UTF8.GetBytes(new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters }.ToJsonString());
        // One limit covers the whole exchange, sending and waiting together.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await _socket.SendAsync(request, WebSocketMessageType.Text, endOfMessage: true, timeout.Token);
        var buffer = new byte[1 << 16];
        while (true)
        {
            // A message can arrive in several pieces of at most 65,536 bytes, so the pieces are
            // collected until EndOfMessage and parsed only then.
            using var message = new MemoryStream();
            WebSocketReceiveResult result;
            do
            {
                result = await _socket.ReceiveAsync(buffer, timeout.Token);
                message.Write(buffer, 0, result.Count);
            }
            while (!result.EndOfMessage);

            JsonNode? node = JsonNode.Parse(message.ToArray());
            // Events arrive between the answers; only the answer with our id ends the wait.
            if (node?["id"]?.GetValue<int>() == id)
            {
                // The protocol's own refusal, such as an unknown method or bad parameters.
                if (node["error"] is JsonNode error)
                {
                    throw new InvalidOperationException($"{method} failed: {error.ToJsonString()}");
                }

                return node["result"] ?? new JsonObject();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Sends the close without waiting for the browser's reply. A connection that is already
        // broken must not keep the process and the profile from being cleaned up.
        try
        {
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }

        _socket.Dispose();
        ExternalProcess.Stop(_process);
        ExternalProcess.DeleteFolder(_profile);
    }
}
