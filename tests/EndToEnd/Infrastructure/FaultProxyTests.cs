/*
 * Puts FaultProxy in front of a loopback server that answers each GET with the same bytes, so a
 * difference seen by the client comes from the proxy. The server starts before a test and stops
 * after it, while each test that needs a proxy starts its own. One theory sends a fault and then a
 * retry through a plan, another holds an answer and releases it. The last test calls the plan
 * generator directly, without a proxy.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace EndToEnd.Infrastructure;

/// <summary>The fault suites are only as good as their proxy: each fault must reach the client as that fault.</summary>
public sealed class FaultProxyTests : IAsyncLifetime
{
    /// <summary>
    /// The cast wraps the values (0, 7, 14 up to 252, then 3), so neighbouring bytes differ and a
    /// shifted body cannot pass for the right one.
    /// </summary>
    private static readonly byte[] s_body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
    private LoopbackServer? _upstream;

    public async Task InitializeAsync() =>
        _upstream = await LoopbackServer.StartAsync(app => app.MapGet("/{**path}", () => Results.Bytes(s_body, "application/octet-stream")));

    public async Task DisposeAsync()
    {
        if (_upstream is not null)
        {
            await _upstream.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(Fault.Drop)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.Truncate)]
    [InlineData(Fault.WrongBody)]
    [InlineData(Fault.Stall)]
    public async Task Fault_ReachesTheClientThenTheNextAttemptIsFaithful(Fault fault)
    {
        await using FaultProxy proxy = await FaultProxy.StartAsync(_upstream!.BaseAddress, (_, attempt) => attempt == 0 ? fault : Fault.None);
        // Far below the proxy's default StallTime of 30 seconds, so a stall surfaces as a
        // TaskCanceledException; the faithful retry has to fit in it too.
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var url = new Uri(proxy.BaseAddress, "a/b.bin");

        byte[]? first = null;
        int status = 0;
        Exception? error = null;
        // GetAsync buffers the whole body here, so a truncated one throws; a 500 does not throw
        // and is judged by its status.
        try
        {
            using HttpResponseMessage response = await client.GetAsync(url);
            status = (int)response.StatusCode;
            first = await response.Content.ReadAsByteArrayAsync();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            error = e;
        }

        switch (fault)
        {
            case Fault.ServerError:
                Assert.Equal(500, status);
                break;
            case Fault.WrongBody:
                Assert.Equal(200, status);
                Assert.Equal(s_body.Length, first!.Length);
                Assert.NotEqual(s_body, first);
                break;
            // Drop, Truncate and Stall never complete an answer, so the client must have caught an
            // exception.
            default:
                Assert.NotNull(error);
                break;
        }

        Assert.Equal(s_body, await client.GetByteArrayAsync(url));
        Assert.Equal([("/a/b.bin", fault), ("/a/b.bin", Fault.None)], proxy.Journal);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1000)]
    [InlineData(int.MaxValue)]
    public async Task HoldNext_SendsThatManyBytesThenSignalsAndHoldsTheAnswer(int bodyBytes)
    {
        await using FaultProxy proxy = await FaultProxy.StartAsync(_upstream!.BaseAddress, (_, _) => Fault.None);
        var client = new HttpClient();
        var url = new Uri(proxy.BaseAddress, "held.bin");
        // Scripted before the request is sent, or the plan would serve it; the key is the request
        // path with its leading slash.
        Task held = proxy.HoldNext("/held.bin", bodyBytes);

        using var request = new CancellationTokenSource();
        // Returns at the headers; waiting for the body would never end while only 1000 of its
        // 200,000 bytes are sent.
        Task<HttpResponseMessage> answer = client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, request.Token);
        await held.WaitAsync(TimeSpan.FromSeconds(30));

        if (bodyBytes < 0)
        {
            Assert.False(answer.IsCompleted);
        }
        else
        {
            using HttpResponseMessage response = await answer;
            Assert.Equal(s_body.Length, response.Content.Headers.ContentLength);
            Stream body = await response.Content.ReadAsStreamAsync();
            byte[] received = new byte[Math.Min(bodyBytes, s_body.Length)];
            await body.ReadExactlyAsync(received);
            Assert.Equal(s_body.AsSpan(0, received.Length).ToArray(), received);
        }

        // While the hold lasts nothing else is answered; once released, the request that waited is
        // served whole (the hold was for one request only).
        using var other = new HttpClient();
        Task<byte[]> next = other.GetByteArrayAsync(url);
        await Task.Yield();
        Assert.False(next.IsCompleted);
        // Opens the gate for the waiting request and drops the held one.
        proxy.ReleaseHolds();
        Assert.Equal(s_body, await next.WaitAsync(TimeSpan.FromSeconds(30)));
        await request.CancelAsync();
        client.Dispose();
    }

    [Fact]
    public void RandomFaults_AreStablePerPathAndEndAfterTheGivenCount()
    {
        Func<string, int, Fault> plan = FaultProxy.RandomFaults(seed: 7, failures: 2);
        Assert.Equal(plan("/x", 0), plan("/x", 0));
        Assert.Equal(Fault.None, plan("/x", 2));
        Assert.NotEqual(Fault.None, plan("/x", 1));
        // With no kinds passed, all five faults are candidates; 50 paths must draw at least four
        // of them.
        Assert.True(Enumerable.Range(0, 50).Select(i => plan("/f" + i, 0)).Distinct().Count() >= 4);
    }
}
