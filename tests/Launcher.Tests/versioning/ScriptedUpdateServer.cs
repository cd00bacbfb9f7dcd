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
}

/// <summary>
/// A real Kestrel server on 127.0.0.1 whose version answer, server list and files a test sets, and
/// which can fail chosen requests: the faults the real server never makes on purpose.
/// </summary>
internal sealed class ScriptedUpdateServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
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

    /// <summary>
    /// The publisher key the served lists are signed with; the rig's settings carry its public half.
    /// Fixed, so a child process of a test knows it too; it signs nothing but test lists.
    /// </summary>
    public static System.Security.Cryptography.ECDsa PublisherKey { get; } = Engine.Bundles.BundleSigning.ImportPrivateKey(
        "MIGHAgEAMBMGByqGSM49AgEGCCqGSM49AwEHBG0wawIBAQQgWQRpxPN+2RAHVa0QHFwqc0u+9VIx1ZTzj7Iw6vMRkPahRANCAASFLd/Wh18feqny4GXX4JTIk/sl6H4sRiitD5Isv167gZjw3ZXvhJUD9rVqutVPQ6iaz/gnhrl2k49R7FPBkrX/");

    /// <summary>Serves the list and its signature (sequence 1, valid for a day), as a publish leaves them.</summary>
    public void SetServerList(string text)
    {
        byte[] list = System.Text.Encoding.UTF8.GetBytes(text);
        _files["Version.txt"] = list;
        _files[Formats.ResourceLists.ListSignature.FileName] = Formats.ResourceLists.ListSignature.Sign(list, 1, DateTimeOffset.UtcNow.AddDays(1), PublisherKey).ToBytes();
    }

    /// <summary>The next requests of that file fail in these ways, one per request, then it is served.</summary>
    public void FailNext(string resPath, params Fault[] faults)
    {
        ConcurrentQueue<Fault> queue = _faults.GetOrAdd(resPath, _ => new ConcurrentQueue<Fault>());
        foreach (Fault fault in faults)
        {
            queue.Enqueue(fault);
        }
    }

    public int CountOf(string request) => _requests.Count(r => r == request);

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

        if (_faults.TryGetValue(resPath, out ConcurrentQueue<Fault>? queue) && queue.TryDequeue(out Fault fault))
        {
            switch (fault)
            {
                case Fault.Status500:
                    context.Response.StatusCode = 500;
                    return;
                case Fault.WrongBody:
                    content = [.. content, 0x42];
                    break;
                case Fault.DropConnection:
                    context.Response.ContentLength = content.Length;
                    await context.Response.Body.WriteAsync(content.AsMemory(0, content.Length / 2));
                    await context.Response.Body.FlushAsync();
                    context.Abort();
                    return;
            }
        }

        context.Response.ContentLength = content.Length;
        await context.Response.Body.WriteAsync(content);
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
