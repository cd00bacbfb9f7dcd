using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Net;
using Engine.Platform;

namespace NativeHost;

/// <summary>
/// The host's few exchanges with the game server (configuration, region, report forwarding), on the
/// engine's pooled HTTP client. Each runs on the thread pool; whoever answers from it goes through the
/// thread-safe message queue.
/// </summary>
internal sealed class HostServerClient
{
    /// <summary>Longest one exchange may take, answer included.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private readonly string _serverUrl;
    private int _pending;

    public HostServerClient(string serverUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(serverUrl);
        _serverUrl = serverUrl.TrimEnd('/');
    }

    /// <summary>Exchanges still running.</summary>
    public int PendingRequests => Volatile.Read(ref _pending);

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted in <see cref="PendingRequests"/> until it ends.</summary>
    public void Run(Func<Task> work)
    {
        Interlocked.Increment(ref _pending);
        _ = Task.Run(async () =>
        {
            try
            {
                await work();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        });
    }

    /// <summary>The answer of a GET to <paramref name="route"/> when it is a JSON object; none (with a warning line) otherwise.</summary>
    public async Task<string?> GetObjectTextAsync(string route)
    {
        try
        {
            using var timeout = new CancellationTokenSource(RequestTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, Address(route));
            using HttpResponseMessage response = await HttpPool.Shared.SendAsync(request, timeout.Token);
            response.EnsureSuccessStatusCode();
            string text = await response.Content.ReadAsStringAsync(timeout.Token);
            if (JsonNode.Parse(text) is JsonObject)
            {
                return text;
            }

            Log.Warning($"Native host: the server's answer for {route} is not a JSON object; using the settings.");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException)
        {
            Log.Warning($"Native host: {route} failed ({e.Message}); using the settings.");
        }

        return null;
    }

    /// <summary>Posts one reported event to the server in the background; a failure costs a warning line, the event stays in the local file.</summary>
    public void ForwardReport(string json) => Run(async () =>
    {
        try
        {
            using var timeout = new CancellationTokenSource(RequestTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Post, Address("/sdk/report"))
            {
                Content = new StringContent(json, Encoding.UTF8, "application/json"),
            };
            using HttpResponseMessage response = await HttpPool.Shared.SendAsync(request, timeout.Token);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning($"Native host: the server refused a report ({(int)response.StatusCode}); it is kept in {ReportLog.FileName}.");
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            Log.Warning("Native host: a report could not be forwarded (" + e.Message + "); it is kept in " + ReportLog.FileName + ".");
        }
    });

    private Uri Address(string route) => new(_serverUrl + route);
}
