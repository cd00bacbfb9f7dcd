using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Launcher.Tests.Versioning;

/// <summary>What a scripted answer of one request does instead of serving the file.</summary>
internal enum Fault
{
    Status500,
    WrongBody,
    DropConnection,

    /// <summary>A chunked body without Content-Length that never ends.</summary>
    Endless,
}

/// <summary>One file request as the server saw it: its Range header and the body bytes it sent.</summary>
internal sealed record FileRequest(string Path, string? Range, int Status, long BytesSent);

/// <summary>
/// A real Kestrel server on 127.0.0.1 whose version answer, server list and files a test sets, and
/// which can fail chosen requests: the faults the real server never makes on purpose. Files carry a
/// strong ETag of their content and answer "Range: bytes=N-" with 206 while "If-Range" matches.
/// </summary>
internal sealed class ScriptedUpdateServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentQueue<FileRequest> _fileRequests = new();
    private readonly ConcurrentDictionary<string, int> _requestHolds = new(StringComparer.Ordinal);
    private int _fileRequestsStarted;
    private readonly ConcurrentDictionary<string, (int Bytes, TaskCompletionSource Reached)> _holds = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();

    private ScriptedUpdateServer(WebApplication app, string baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Origin without a trailing "/", e.g. "http://127.0.0.1:41234".</summary>
    public string BaseAddress { get; }

    /// <summary>The resource base address the plain answers point at.</summary>
    public string ResourceUrl => BaseAddress + "/res/";

    /// <summary>Status of the version query; anything but 200 answers with that status.</summary>
    public int VersionStatus { get; set; } = 200;

    /// <summary>Body of the version query's answer.</summary>
    public string VersionAnswer { get; set; } = "";

    /// <summary>Paths requested so far ("POST /u3dupdate", "GET /res/a.ab"), in order.</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    public static async Task<ScriptedUpdateServer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        ScriptedUpdateServer? server = null;
        app.Run(context => server!.HandleAsync(context));
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new ScriptedUpdateServer(app, address.TrimEnd('/'));
        return server;
    }

    /// <summary>A plain answer (code 0, ecp 0) with the update record at the top level and under "data".</summary>
    public static string PlainAnswer(string url) =>
        $$$"""{"code":0,"ecp":0,"url":"{{{url}}}","status":"ok","data":{"url":"{{{url}}}","status":"ok"}}""";

    public void SetFile(string resPath, byte[] content) => _files[resPath] = content;

    public void SetServerList(string text) => _files["Version.txt"] = System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>The next requests of that file fail in these ways, one per request, then it is served.</summary>
    public void FailNext(string resPath, params Fault[] faults)
    {
        ConcurrentQueue<Fault> queue = _faults.GetOrAdd(resPath, _ => new ConcurrentQueue<Fault>());
        foreach (Fault fault in faults)
        {
            queue.Enqueue(fault);
        }
    }

    /// <summary>Awaited after a dropped answer's first half was sent and before the connection drops.</summary>
    public Func<Task>? BeforeDrop { get; set; }

    /// <summary>Every request of a file under the resource base address, in order.</summary>
    public IReadOnlyList<FileRequest> FileRequests => [.. _fileRequests];

    public int CountOf(string request) => _requests.Count(r => r == request);

    /// <summary>The answer of that file waits until this many file requests have arrived (10 s at most, then 503).</summary>
    public void HoldUntilRequested(string resPath, int fileRequests) => _requestHolds[resPath] = fileRequests;

    public static string ETagOf(byte[] content) => "\"" + VersionMgrTests.Md5(content)[..16] + "\"";

    /// <summary>
    /// The next request of that file is answered with its first <paramref name="bodyBytes"/> bytes
    /// (the headers promise the whole body; negative: no answer at all, past the end: the whole body)
    /// and then held open until the client goes away. The task completes once those bytes are sent.
    /// </summary>
    public Task HoldNext(string resPath, int bodyBytes)
    {
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _holds[resPath] = (bodyBytes, reached);
        return reached.Task;
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        _requests.Enqueue(context.Request.Method + " " + path);
        if (path == "/u3dupdate" && HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = VersionStatus;
            await context.Response.WriteAsync(VersionAnswer);
            return;
        }

        if (!path.StartsWith("/res/", StringComparison.Ordinal) || !_files.TryGetValue(path["/res/".Length..], out byte[]? content))
        {
            context.Response.StatusCode = 404;
            return;
        }

        string resPath = path["/res/".Length..];
        if (_holds.TryRemove(resPath, out (int Bytes, TaskCompletionSource Reached) hold))
        {
            await HoldAsync(context, content, hold.Bytes, hold.Reached);
            return;
        }

        string? range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        long sent = 0;
        Interlocked.Increment(ref _fileRequestsStarted);
        try
        {
            if (_requestHolds.TryRemove(resPath, out int wanted))
            {
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (Volatile.Read(ref _fileRequestsStarted) < wanted)
                {
                    if (waited.Elapsed > TimeSpan.FromSeconds(10))
                    {
                        context.Response.StatusCode = 503;
                        return;
                    }

                    await Task.Delay(5);
                }
            }

            sent = await ServeFileAsync(context, resPath, content, range);
        }
        finally
        {
            _fileRequests.Enqueue(new FileRequest(resPath, range, context.Response.StatusCode, sent));
        }
    }

    private async Task<long> ServeFileAsync(HttpContext context, string resPath, byte[] content, string? range)
    {
        string etag = ETagOf(content);
        if (_faults.TryGetValue(resPath, out ConcurrentQueue<Fault>? queue) && queue.TryDequeue(out Fault fault))
        {
            switch (fault)
            {
                case Fault.Status500:
                    context.Response.StatusCode = 500;
                    return 0;
                case Fault.WrongBody:
                    content = [.. content, 0x42];
                    break;
                case Fault.DropConnection:
                    context.Response.ContentLength = content.Length;
                    context.Response.Headers.ETag = etag;
                    await context.Response.Body.WriteAsync(content.AsMemory(0, content.Length / 2));
                    await context.Response.Body.FlushAsync();
                    await (BeforeDrop?.Invoke() ?? Task.CompletedTask);
                    context.Abort();
                    return content.Length / 2;
                case Fault.Endless:
                    long written = 0;
                    try
                    {
                        while (!context.RequestAborted.IsCancellationRequested)
                        {
                            await context.Response.Body.WriteAsync(content, context.RequestAborted);
                            await context.Response.Body.FlushAsync(context.RequestAborted);
                            written += content.Length;
                        }
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
                    {
                    }

                    return written;
            }
        }

        context.Response.Headers.ETag = etag;
        context.Response.Headers.AcceptRanges = "bytes";
        long from = 0;
        if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && long.TryParse(range["bytes=".Length..^1], out long start)
            && context.Request.Headers.IfRange.ToString() == etag)
        {
            if (start >= content.Length)
            {
                context.Response.StatusCode = 416;
                return 0;
            }

            from = start;
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes {start}-{content.Length - 1}/{content.Length}";
        }

        context.Response.ContentLength = content.Length - from;
        await context.Response.Body.WriteAsync(content.AsMemory((int)from));
        return content.Length - from;
    }

    private async Task HoldAsync(HttpContext context, byte[] content, int bodyBytes, TaskCompletionSource reached)
    {
        using var held = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            if (bodyBytes >= 0)
            {
                context.Response.ContentLength = content.Length;
                await context.Response.Body.WriteAsync(content.AsMemory(0, Math.Min(bodyBytes, content.Length)), held.Token);
                await context.Response.Body.FlushAsync(held.Token);
            }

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
}
