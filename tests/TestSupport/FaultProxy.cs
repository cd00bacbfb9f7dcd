using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace TestSupport;

/// <summary>
/// A reverse proxy on 127.0.0.1 in front of a content server that injects faults: a plan decides
/// the fault of each request from its path and attempt (for example the first few attempts of each
/// path fail, drawn from a seeded generator), and a test can script the next answer of a path: a
/// fault, or a hold at a byte of its body, a point of the work where the client can be killed.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private static readonly HttpClient s_upstream = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) });

    private readonly ConcurrentDictionary<string, int> _attempts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, Fault Fault)> _journal = new();
    private Uri? _upstreamBase;
    private readonly Func<string, int, Fault> _plan;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Scripted>> _scripted = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private LoopbackServer? _server;

    // Open except while a hold is in force; requests that arrive meanwhile wait for it to end.
    private volatile TaskCompletionSource _open = Opened();
    private CancellationTokenSource _release = new();

    private FaultProxy(Uri? upstreamBase, Func<string, int, Fault> plan)
    {
        _upstreamBase = upstreamBase;
        _plan = plan;
    }

    /// <summary>Base address of the proxy, ending with "/".</summary>
    public Uri BaseAddress => _server!.BaseAddress;

    /// <summary>How long a stalled request stays silent.</summary>
    public TimeSpan StallTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Every request seen, with the fault it got.</summary>
    public IReadOnlyCollection<(string Path, Fault Fault)> Journal => _journal;

    /// <summary>
    /// The server it stands in front of, ending with "/". It may be given after the start, for a
    /// server that must know the proxy's address before it starts; requests before that fail.
    /// </summary>
    public Uri? Upstream
    {
        get => Volatile.Read(ref _upstreamBase);
        set => Volatile.Write(ref _upstreamBase, value);
    }

    public static async Task<FaultProxy> StartAsync(Uri? upstreamBase, Func<string, int, Fault> plan)
    {
        var proxy = new FaultProxy(upstreamBase, plan);
        proxy._server = await LoopbackServer.StartAsync(app => app.Run(proxy.HandleAsync));
        return proxy;
    }

    /// <summary>A plan where each path fails its first <paramref name="failures"/> requests with random faults.</summary>
    public static Func<string, int, Fault> RandomFaults(int seed, int failures, params Fault[] kinds)
    {
        Fault[] choices = kinds.Length > 0 ? kinds : [Fault.Drop, Fault.ServerError, Fault.Truncate, Fault.WrongBody, Fault.Stall];
        return (path, attempt) =>
        {
            if (attempt >= failures)
            {
                return Fault.None;
            }

            // Stable per path and attempt, whatever order the requests come in, and from run to run.
            int hash = StableHash($"{seed}/{path}/{attempt}");
            return choices[(hash & int.MaxValue) % choices.Length];
        };
    }

    /// <summary>The next request of <paramref name="path"/> gets this fault, whatever the plan says.</summary>
    public void FailNext(string path, Fault fault) => Enqueue(path, new Scripted(fault, 0, null));

    /// <summary>
    /// The next request of <paramref name="path"/> is answered with its first <paramref name="bodyBytes"/>
    /// bytes (the headers promise the whole body; a negative count sends no answer at all, a count
    /// past the end sends the whole body) and then held open. The task completes once those bytes are
    /// sent: a point of the work where a test can kill the client. From the start of the hold until
    /// <see cref="ReleaseHolds"/> the proxy answers nothing else either, so the client gets no further
    /// than its next request, whatever connection it takes. (A client that dies is not always noticed:
    /// after a whole body its connection sits idle in its pool. Hence the explicit release.)
    /// </summary>
    public Task HoldNext(string path, int bodyBytes)
    {
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(path, new Scripted(Fault.None, bodyBytes, reached));
        return reached.Task;
    }

    /// <summary>
    /// Ends every hold: held requests are dropped, the requests that waited are served, and scripted
    /// answers not given yet are forgotten.
    /// </summary>
    public void ReleaseHolds()
    {
        _scripted.Clear();
        CancellationTokenSource released = Interlocked.Exchange(ref _release, new CancellationTokenSource());
        released.Cancel();
        released.Dispose();
        _open.TrySetResult();
    }

    private void Enqueue(string path, Scripted step) => _scripted.GetOrAdd(path, _ => new ConcurrentQueue<Scripted>()).Enqueue(step);

    private async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        try
        {
            await _open.Task.WaitAsync(context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
            return;
        }

        int attempt = _attempts.AddOrUpdate(path, 0, static (_, n) => n + 1);
        Scripted? scripted = _scripted.TryGetValue(path, out ConcurrentQueue<Scripted>? queue) && queue.TryDequeue(out Scripted? next) ? next : null;
        Fault fault = scripted?.Fault ?? _plan(path, attempt);
        _journal.Enqueue((path, fault));

        if (scripted?.Reached is { } reached)
        {
            _open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var release = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, Volatile.Read(ref _release).Token);
            byte[]? held = null;
            if (scripted.HoldBytes >= 0)
            {
                using HttpResponseMessage upstream = await SendUpstreamAsync(context, path, release.Token);
                held = await upstream.Content.ReadAsByteArrayAsync(release.Token);
            }

            await FaultyAnswer.HoldAsync(context, held, scripted.HoldBytes, reached, release.Token);
            return;
        }

        if (fault is Fault.Drop or Fault.ServerError or Fault.Stall)
        {
            await FaultyAnswer.WriteAsync(context, fault, [], stallTime: StallTime);
            return;
        }

        using HttpResponseMessage response = await SendUpstreamAsync(context, path, context.RequestAborted);
        byte[] body = await response.Content.ReadAsByteArrayAsync(context.RequestAborted);
        await FaultyAnswer.WriteAsync(context, fault, body, (int)response.StatusCode, response.Content.Headers.ContentType?.ToString());
    }

    private async Task<HttpResponseMessage> SendUpstreamAsync(HttpContext context, string path, CancellationToken cancel)
    {
        Uri upstream = Upstream ?? throw new InvalidOperationException("The proxy has no upstream server yet.");
        var target = new Uri(upstream, path.TrimStart('/') + context.Request.QueryString);
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), target);
        return await s_upstream.SendAsync(request, cancel);
    }

    private static TaskCompletionSource Opened()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    private static int StableHash(string text)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in text)
            {
                h = (h ^ c) * 16777619;
            }

            return h;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        _open.TrySetResult();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        _stopping.Dispose();
    }

    /// <summary>One scripted answer: a fault, or a hold after so many body bytes when <see cref="Reached"/> is set.</summary>
    private sealed record Scripted(Fault Fault, int HoldBytes, TaskCompletionSource? Reached);
}
