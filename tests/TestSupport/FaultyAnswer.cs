using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace TestSupport;

/// <summary>Writes an answer with a fault, or holds it: the one place every test server breaks its answers.</summary>
public static class FaultyAnswer
{
    /// <summary>
    /// Answers <paramref name="context"/> with <paramref name="body"/>, broken by <paramref name="fault"/>,
    /// and returns the body bytes sent. A stall stays silent for <paramref name="stallTime"/> (or until
    /// the client goes), then drops; a truncated answer awaits <paramref name="beforeCut"/> before it drops.
    /// </summary>
    public static async Task<long> WriteAsync(
        HttpContext context, Fault fault, byte[] body, int status = 200, string? contentType = null, TimeSpan stallTime = default, Func<Task>? beforeCut = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(body);
        switch (fault)
        {
            case Fault.Drop:
                context.Abort();
                return 0;
            case Fault.ServerError:
                context.Response.StatusCode = (int)HttpStatusCode.InternalServerError;
                await context.Response.WriteAsync("injected failure");
                return 0;
            case Fault.Stall:
                try
                {
                    await Task.Delay(stallTime, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }

                context.Abort();
                return 0;
            case Fault.Endless:
                return await WriteEndlessAsync(context, body, status, contentType);
        }

        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        if (fault == Fault.WrongBody && body.Length > 0)
        {
            body = [.. body];
            body[body.Length / 2] ^= 0x5A;
        }
        else if (fault == Fault.WrongDigest)
        {
            body = WithWrongDigest(body);
        }

        context.Response.ContentLength = body.Length;
        if (fault == Fault.Drip)
        {
            return await DripAsync(context, body);
        }

        if (fault == Fault.Truncate && body.Length > 1)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            await context.Response.Body.FlushAsync();
            context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
            await (beforeCut?.Invoke() ?? Task.CompletedTask);
            context.Abort();
            return body.Length / 2;
        }

        await context.Response.Body.WriteAsync(body);
        return body.Length;
    }

    private static async Task<long> DripAsync(HttpContext context, byte[] body)
    {
        long sent = 0;
        try
        {
            for (; sent < body.Length; sent++)
            {
                await context.Response.Body.WriteAsync(body.AsMemory((int)sent, 1), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(50, context.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }

        return sent;
    }

    // The first character of the second field of the first line after the version line.
    private static byte[] WithWrongDigest(byte[] list)
    {
        byte[] changed = [.. list];
        int line = Array.IndexOf(changed, (byte)'\n') + 1;
        int comma = line > 0 ? Array.IndexOf(changed, (byte)',', line) : -1;
        if (comma >= 0 && comma + 1 < changed.Length)
        {
            changed[comma + 1] = changed[comma + 1] == (byte)'0' ? (byte)'1' : (byte)'0';
        }

        return changed;
    }

    private static async Task<long> WriteEndlessAsync(HttpContext context, byte[] body, int status, string? contentType)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        long sent = 0;
        try
        {
            while (body.Length > 0 && !context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(body, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                sent += body.Length;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
        }

        return sent;
    }

    /// <summary>
    /// Sends the headers (promising the whole body) and the first <paramref name="bodyBytes"/> bytes
    /// of <paramref name="body"/> (negative: no answer at all; past the end: the whole body), completes
    /// <paramref name="reached"/>, then holds the answer until <paramref name="release"/> fires or the
    /// client goes away; the connection is then dropped.
    /// </summary>
    public static async Task HoldAsync(HttpContext context, byte[]? body, int bodyBytes, TaskCompletionSource reached, CancellationToken release)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(reached);
        using var held = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, release);
        try
        {
            if (bodyBytes >= 0 && body is not null)
            {
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body.AsMemory(0, Math.Min(bodyBytes, body.Length)), held.Token);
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
            reached.TrySetCanceled(CancellationToken.None);
            context.Abort();
        }
    }
}
