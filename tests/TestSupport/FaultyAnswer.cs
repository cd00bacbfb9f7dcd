using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace TestSupport;

/// <summary>Writes an answer with a fault, or holds it: the one place every test server breaks its answers.</summary>
public static class FaultyAnswer
{
    /// <summary>
    /// Answers <paramref name="context"/> with <paramref name="body"/>, broken by <paramref name="fault"/>.
    /// A stall stays silent for <paramref name="stallTime"/> (or until the client goes), then drops.
    /// </summary>
    public static async Task WriteAsync(HttpContext context, Fault fault, byte[] body, int status = 200, string? contentType = null, TimeSpan stallTime = default)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(body);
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
                    await Task.Delay(stallTime, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }

                context.Abort();
                return;
        }

        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        if (fault == Fault.WrongBody && body.Length > 0)
        {
            body = [.. body];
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
