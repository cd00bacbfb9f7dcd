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
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The client lives as long as its host; the quit's source has no timer or handle to release.")]
internal sealed class HostServerClient
{
    /// <summary>Longest one exchange may take, answer included.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    public const string ReportRoute = "/sdk/report";

    private readonly string _serverUrl;
    private readonly HashSet<Task> _running = [];
    private readonly CancellationTokenSource _quitting = new();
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
        Task task = Task.Run(async () =>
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
        lock (_running)
        {
            _running.Add(task);
        }

        // Registered after the add, so it removes the task even when it has already ended.
        _ = task.ContinueWith(ended => Forget(ended), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// For the quit: lets the running exchanges end within <paramref name="bound"/>, then cuts off the
    /// rest (a cut-off report is kept for the next start) and waits for them to wind up. Exchanges asked
    /// for later are cut off at once.
    /// </summary>
    /// <returns>How many ran when it was called, and how many of them were cut off.</returns>
    public async Task<(int Running, int CutOff)> StopAsync(TimeSpan bound)
    {
        Task[] running;
        lock (_running)
        {
            running = [.. _running];
        }

        Task all = Task.WhenAll(running);
        int cutOff = 0;
        try
        {
            await all.WaitAsync(bound).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            cutOff = running.Count(t => !t.IsCompleted);
        }

        await _quitting.CancelAsync().ConfigureAwait(false);
        try
        {
            // A cancelled exchange ends at once; this bound is only against one that ignores it.
            await all.WaitAsync(bound).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
        }

        return (running.Length, cutOff);
    }

    private void Forget(Task ended)
    {
        lock (_running)
        {
            _running.Remove(ended);
        }
    }

    // The exchange's own time limit, and the quit's cut-off.
    private CancellationTokenSource Deadline()
    {
        var deadline = CancellationTokenSource.CreateLinkedTokenSource(_quitting.Token);
        deadline.CancelAfter(RequestTimeout);
        return deadline;
    }

    /// <summary>The answer of a GET to <paramref name="route"/> when it is a JSON object; none (with a warning line) otherwise.</summary>
    public async Task<string?> GetObjectTextAsync(string route)
    {
        try
        {
            using CancellationTokenSource timeout = Deadline();
            using HttpRequestMessage request = HttpPool.NewRequest(HttpMethod.Get, Address(route));
            using HttpResponseMessage response = await HttpPool.Shared.SendAsync(request, timeout.Token);
            response.EnsureSuccessStatusCode();
            string text = await response.Content.ReadAsStringAsync(timeout.Token);
            if (JsonNode.Parse(text) is JsonObject)
            {
                return text;
            }

            Log.Warning($"Native host: the server's answer for {route} is not a JSON object; using the settings.");
        }
        catch (OperationCanceledException) when (_quitting.IsCancellationRequested)
        {
            Log.Info($"Native host: {route} was cut off by the quit.");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException)
        {
            Log.Warning($"Native host: {route} failed ({e.Message}); using the settings.");
        }

        return null;
    }

    /// <summary>What became of a report sent to the server.</summary>
    internal enum ReportOutcome
    {
        Taken,

        /// <summary>The server will never take it (a 4xx other than 408 and 429): no point in sending it again.</summary>
        Refused,

        /// <summary>No answer, or the server was busy or failing: worth sending again later.</summary>
        Failed,
    }

    /// <summary>Posts one reported event, signed by <paramref name="query"/>; a failure costs a warning line.</summary>
    public async Task<ReportOutcome> PostReportAsync(string json, string query)
    {
        try
        {
            using CancellationTokenSource timeout = Deadline();
            using HttpRequestMessage request = HttpPool.NewRequest(HttpMethod.Post, new Uri(_serverUrl + ReportRoute + "?" + query));
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            using HttpResponseMessage response = await HttpPool.Shared.SendAsync(request, timeout.Token);
            if (response.IsSuccessStatusCode)
            {
                return ReportOutcome.Taken;
            }

            int status = (int)response.StatusCode;
            if (status is >= 400 and < 500 and not 408 and not 429)
            {
                Log.Warning($"Native host: the server refused a report ({status}); it stays in {ReportLog.FileName} only.");
                return ReportOutcome.Refused;
            }

            Log.Warning($"Native host: the server could not take a report now ({status}); it is sent again on the next start.");
        }
        catch (OperationCanceledException) when (_quitting.IsCancellationRequested)
        {
            Log.Info("Native host: a report was cut off by the quit; it is sent again on the next start.");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            Log.Warning("Native host: a report could not be forwarded (" + e.Message + "); it is sent again on the next start.");
        }

        return ReportOutcome.Failed;
    }

    private Uri Address(string route) => new(_serverUrl + route);
}
