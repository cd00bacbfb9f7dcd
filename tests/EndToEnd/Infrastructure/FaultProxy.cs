using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace EndToEnd.Infrastructure;

/// <summary>What the proxy does to one request.</summary>
public enum Fault
{
    None,

    /// <summary>The connection is closed before any answer.</summary>
    Drop,

    /// <summary>An HTTP 500 answer.</summary>
    ServerError,

    /// <summary>The headers promise the whole body, then the connection closes half way.</summary>
    Truncate,

    /// <summary>A complete answer whose body has one byte changed.</summary>
    WrongBody,

    /// <summary>No answer for longer than the client's inactivity timeout.</summary>
    Stall,
}

/// <summary>One scripted answer: a fault, or a hold after so many body bytes when <paramref name="Reached"/> is set.</summary>
internal sealed record Scripted(Fault Fault, int HoldBytes, TaskCompletionSource? Reached);

/// <summary>
/// A reverse proxy on 127.0.0.1 in front of a content server that injects faults: each path fails
/// its first few requests with faults drawn from a seeded generator, then is served faithfully.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private static readonly HttpClient s_upstream = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) });

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, int> _attempts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, Fault Fault)> _journal = new();
    private readonly Uri _upstreamBase;
    private readonly Func<string, int, Fault> _plan;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Scripted>> _scripted = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();

    // Open except while a hold is in force; requests that arrive meanwhile wait for it to end.
    private volatile TaskCompletionSource _open = Opened();
    private CancellationTokenSource _release = new();

    private FaultProxy(WebApplication app, Uri upstreamBase, Func<string, int, Fault> plan)
    {
        _app = app;
        _upstreamBase = upstreamBase;
        _plan = plan;
    }

    /// <summary>Base address of the proxy, ending with "/".</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>How long a stalled request stays silent.</summary>
    public TimeSpan StallTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Every request seen, with the fault it got.</summary>
    public IReadOnlyCollection<(string Path, Fault Fault)> Journal => _journal;

    /// <summary>The next request of <paramref name="path"/> gets this fault, whatever the plan says.</summary>
    public void FailNext(string path, Fault fault) => Enqueue(path, new Scripted(fault, 0, null));

    /// <summary>
    /// The next request of <paramref name="path"/> is answered with its first <paramref name="bodyBytes"/>
    /// bytes (the headers promise the whole body; a negative count sends no answer at all, a count
    /// past the end sends the whole body) and then held open until the client goes away. The task
    /// completes once those bytes are sent: a point of the work where a test can kill the client.
    /// From then on until <see cref="ReleaseHolds"/>, the proxy answers nothing else either: the
    /// client gets no further than its next request, whatever connection it takes. (A client that
    /// dies is not always noticed: after a whole body its connection sits idle in its pool.)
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

    public static async Task<FaultProxy> StartAsync(Uri upstreamBase, Func<string, int, Fault> plan)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        var proxy = new FaultProxy(app, upstreamBase, plan);
        app.Run(proxy.HandleAsync);
        await app.StartAsync();
        string address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return proxy;
    }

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
            await HoldAsync(context, path, scripted.HoldBytes, reached);
            return;
        }

        switch (fault)
        {
            case Fault.Drop:
                context.Abort();
                return;
            case Fault.ServerError:
                context.Response.StatusCode = (int)HttpStatusCode.InternalServerError;
                await context.Response.WriteAsync("injected failure");
                return;
            case Fault.Stall:
                try
                {
                    await Task.Delay(StallTime, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }

                context.Abort();
                return;
        }

        var target = new Uri(_upstreamBase, path.TrimStart('/') + context.Request.QueryString);
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), target);
        using HttpResponseMessage upstream = await s_upstream.SendAsync(request, context.RequestAborted);
        byte[] body = await upstream.Content.ReadAsByteArrayAsync(context.RequestAborted);
        context.Response.StatusCode = (int)upstream.StatusCode;
        context.Response.ContentType = upstream.Content.Headers.ContentType?.ToString();

        if (fault == Fault.WrongBody && body.Length > 0)
        {
            body[body.Length / 2] ^= 0x5A;
        }

        context.Response.ContentLength = body.Length;
        if (fault == Fault.Truncate && body.Length > 1)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            await context.Response.Body.FlushAsync();
            context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
            context.Abort();
            return;
        }

        await context.Response.Body.WriteAsync(body);
    }

    private async Task HoldAsync(HttpContext context, string path, int bodyBytes, TaskCompletionSource reached)
    {
        using var held = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token, Volatile.Read(ref _release).Token);
        try
        {
            if (bodyBytes >= 0)
            {
                byte[] body = await s_upstream.GetByteArrayAsync(new Uri(_upstreamBase, path.TrimStart('/')), held.Token);
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body.AsMemory(0, Math.Min(bodyBytes, body.Length)), held.Token);
                await context.Response.Body.FlushAsync(held.Token);
            }

            _open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            reached.TrySetResult();
            await Task.Delay(Timeout.Infinite, held.Token);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            reached.TrySetCanceled();
            context.Abort();
        }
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
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
