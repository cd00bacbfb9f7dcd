using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace Launcher.Tests.Versioning;

/// <summary>One file request as the server saw it: its Range header, its status and the body bytes it sent.</summary>
internal sealed record FileRequest(string Path, string? Range, int Status, long BytesSent);

/// <summary>
/// A real Kestrel server on 127.0.0.1 whose version answer, server list and files a test sets, and
/// which can fail or hold chosen requests: the faults the real server never makes on purpose. Files
/// carry a strong ETag of their content and answer "Range: bytes=N-" with 206 while "If-Range" matches.
/// </summary>
internal sealed class ScriptedUpdateServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (int Bytes, TaskCompletionSource Reached)> _holds = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentQueue<FileRequest> _fileRequests = new();
    private readonly ConcurrentDictionary<string, int> _requestHolds = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (int Bytes, TaskCompletionSource Reached, Task Release)> _pauses = new(StringComparer.Ordinal);
    private int _fileRequestsStarted;
    private readonly CancellationTokenSource _stopping = new();
    private LoopbackServer? _server;

    private ScriptedUpdateServer()
    {
    }

    /// <summary>Origin without a trailing "/", e.g. "http://127.0.0.1:41234".</summary>
    public string BaseAddress => _server!.Origin;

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
        var server = new ScriptedUpdateServer();
        server._server = await LoopbackServer.StartAsync(app => app.Run(server.HandleAsync));
        return server;
    }

    /// <summary>A plain answer (code 0, ecp 0) with the update record at the top level and under "data".</summary>
    public static string PlainAnswer(string url) =>
        $$$"""{"code":0,"ecp":0,"url":"{{{url}}}","status":"ok","data":{"url":"{{{url}}}","status":"ok"}}""";

    public void SetFile(string resPath, byte[] content) => _files[resPath] = content;

    /// <summary>Every request of that path under the resource base address is answered by <paramref name="answer"/>: a hostile server's own way.</summary>
    public void Answer(string resPath, Func<HttpContext, Task> answer) => _answers[resPath] = answer;

    /// <summary>
    /// The publisher key the served lists are signed with; the rig's settings carry its public half.
    /// Fixed, so a child process of a test knows it too; it signs nothing but test lists.
    /// </summary>
    public static System.Security.Cryptography.ECDsa PublisherKey { get; } = Engine.Bundles.BundleSigning.ImportPrivateKey(
        "MIGHAgEAMBMGByqGSM49AgEGCCqGSM49AwEHBG0wawIBAQQgWQRpxPN+2RAHVa0QHFwqc0u+9VIx1ZTzj7Iw6vMRkPahRANCAASFLd/Wh18feqny4GXX4JTIk/sl6H4sRiitD5Isv167gZjw3ZXvhJUD9rVqutVPQ6iaz/gnhrl2k49R7FPBkrX/");

    /// <summary>Serves the list and its signature (sequence 1 unless given, valid for a day), as a publish leaves them.</summary>
    public void SetServerList(string text, long sequence = 1)
    {
        byte[] list = System.Text.Encoding.UTF8.GetBytes(text);
        _files["Version.txt"] = list;
        _files[Formats.ResourceLists.ListSignature.FileName] = Formats.ResourceLists.ListSignature.Sign(list, sequence, DateTimeOffset.UtcNow.AddDays(1), PublisherKey).ToBytes();
    }

    /// <summary>Every request of that path under the resource base is answered with this status and no body.</summary>
    public void AnswerStatus(string resPath, int status) => Answer(resPath, context =>
    {
        context.Response.StatusCode = status;
        return Task.CompletedTask;
    });

    /// <summary>The next requests of that file fail in these ways, one per request, then it is served.</summary>
    public void FailNext(string resPath, params Fault[] faults)
    {
        ConcurrentQueue<Fault> queue = _faults.GetOrAdd(resPath, _ => new ConcurrentQueue<Fault>());
        foreach (Fault fault in faults)
        {
            queue.Enqueue(fault);
        }
    }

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

    /// <summary>
    /// The next answer of that file sends its first <paramref name="bodyBytes"/> bytes, then waits for
    /// <paramref name="release"/> before it sends the rest. The task completes once those bytes are sent.
    /// </summary>
    public Task PauseNext(string resPath, int bodyBytes, Task release)
    {
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _pauses[resPath] = (bodyBytes, reached, release);
        return reached.Task;
    }

    public int CountOf(string request) => _requests.Count(r => r == request);

    /// <summary>Awaited after a truncated answer's first half was sent and before the connection drops.</summary>
    public Func<Task>? BeforeCut { get; set; }

    /// <summary>Every request of a file under the resource base address, in order.</summary>
    public IReadOnlyList<FileRequest> FileRequests => [.. _fileRequests];

    /// <summary>The answer of that file waits until this many file requests have arrived (10 s at most, then 503).</summary>
    public void HoldUntilRequested(string resPath, int fileRequests) => _requestHolds[resPath] = fileRequests;

    public static string ETagOf(byte[] content) => "\"" + VersionMgrTests.Md5(content)[..16] + "\"";

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        _stopping.Dispose();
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

        if (path.StartsWith("/res/", StringComparison.Ordinal) && _answers.TryGetValue(path["/res/".Length..], out Func<HttpContext, Task>? answer))
        {
            await answer(context);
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
            await FaultyAnswer.HoldAsync(context, content, hold.Bytes, hold.Reached, _stopping.Token);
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

            Fault fault = _faults.TryGetValue(resPath, out ConcurrentQueue<Fault>? queue) && queue.TryDequeue(out Fault next) ? next : Fault.None;
            context.Response.Headers.ETag = ETagOf(content);
            if (_pauses.TryRemove(resPath, out (int Bytes, TaskCompletionSource Reached, Task Release) pause))
            {
                context.Response.ContentLength = content.Length;
                await context.Response.Body.WriteAsync(content.AsMemory(0, pause.Bytes));
                await context.Response.Body.FlushAsync();
                pause.Reached.TrySetResult();
                await pause.Release.WaitAsync(_stopping.Token);
                await context.Response.Body.WriteAsync(content.AsMemory(pause.Bytes));
                sent = content.Length;
                return;
            }

            sent = fault == Fault.None && TryRange(context, content, range) is long from
                ? await ServeRangeAsync(context, content, from)
                : await FaultyAnswer.WriteAsync(context, fault, content, beforeCut: BeforeCut);
        }
        finally
        {
            _fileRequests.Enqueue(new FileRequest(resPath, range, context.Response.StatusCode, sent));
        }
    }

    // "bytes=N-" with an If-Range that names the current content; none: the whole body is the answer.
    private static long? TryRange(HttpContext context, byte[] content, string? range)
    {
        if (range is null || !range.StartsWith("bytes=", StringComparison.Ordinal) || !range.EndsWith('-')
            || !long.TryParse(range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture, out long start)
            || context.Request.Headers.IfRange.ToString() != ETagOf(content))
        {
            return null;
        }

        return start;
    }

    private static async Task<long> ServeRangeAsync(HttpContext context, byte[] content, long from)
    {
        if (from >= content.Length)
        {
            context.Response.StatusCode = 416;
            return 0;
        }

        context.Response.StatusCode = 206;
        context.Response.Headers.ContentRange = $"bytes {from}-{content.Length - 1}/{content.Length}";
        context.Response.ContentLength = content.Length - from;
        await context.Response.Body.WriteAsync(content.AsMemory((int)from));
        return content.Length - from;
    }
}
