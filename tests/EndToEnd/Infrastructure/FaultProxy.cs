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
        int attempt = _attempts.AddOrUpdate(path, 0, static (_, n) => n + 1);
        Fault fault = _plan(path, attempt);
        _journal.Enqueue((path, fault));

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
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
