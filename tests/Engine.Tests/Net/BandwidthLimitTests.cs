using Engine.Net;
using Engine.Platform;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Net;

/// <summary>
/// The download cap, on a clock the test moves by hand: what the limiter grants over ten seconds
/// is counted in bytes, whatever the machine's speed, for one reader and for four sharing it. Real
/// bodies from Kestrel pass through it whole.
/// </summary>
public sealed class BandwidthLimitTests : IClassFixture<TestWebServer>
{
    private const long Cap = 100_000;

    private readonly TestWebServer _server;

    public BandwidthLimitTests(TestWebServer server) => _server = server;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public async Task Readers_OverTenSeconds_GetTheCapBetweenThem_AndFairShares(int readers)
    {
        var time = new FakeTimeProvider();
        using var limit = new BandwidthLimit(Cap, time);
        using var stop = new CancellationTokenSource();
        long[] read = new long[readers];
        Task[] reading = [.. Enumerable.Range(0, readers).Select(i => Task.Run(() => ReadUntilStoppedAsync(limit, read, i, stop.Token)))];
        WaitUntilAllWait(limit, readers);

        // Ten seconds in steps of one refill; after each, every reader has taken its grant and waits again.
        for (int step = 0; step < 200; step++)
        {
            time.Advance(TimeSpan.FromMilliseconds(50));
            WaitUntilAllWait(limit, readers);
        }

        long total = read.Sum(r => Interlocked.Read(ref r));
        Assert.Equal(limit.Granted, total);
        // The full bucket at the start, ten seconds of refills, less what is still in the bucket.
        Assert.InRange(total, (Cap * 10) - limit.MaxChunk, (Cap * 10) + limit.BucketBytes);
        Assert.InRange(Math.Abs(total - (Cap * 10)) / (double)(Cap * 10), 0, 0.02);
        // Served in turn: apart from the full bucket the first reader may take at the start, the shares are even.
        foreach (long share in read)
        {
            Assert.True(Math.Abs(share - (total / readers)) <= limit.BucketBytes + (2 * limit.MaxChunk), string.Join(", ", read));
        }

        stop.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Task.WhenAll(reading));
    }

    [Theory]
    [InlineData("/large", false)]
    [InlineData("/chunked", false)]
    [InlineData("/large", true)]
    public void Body_ReadUnderALimit_ArrivesWholeAndEveryByteWasGranted(string path, bool spooled)
    {
        Settings.Current = new Settings();
        using var temp = new TempDirectory();
        // Far above what loopback gives, so nothing waits long; what is checked is the accounting.
        using var limit = new BandwidthLimit(4L << 30, TimeProvider.System);
        WebRequest request = WebRequest.Get(_server.Http + path);
        request.Bandwidth = limit;
        if (spooled)
        {
            request.Spool = new BodySpool(temp.Combine("body.bin"));
        }

        request.Send();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "the request never completed");
        using (request)
        {
            int expected = path == "/large" ? TestWebServer.LargeSize : 100_000;
            byte[] body = spooled ? File.ReadAllBytes(temp.Combine("body.bin")) : request.Bytes!;
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(TestWebServer.LargeBody.AsSpan(0, expected).ToArray(), body);
            Assert.Equal(expected, limit.Granted);
        }
    }

    private static async Task ReadUntilStoppedAsync(BandwidthLimit limit, long[] read, int reader, CancellationToken token)
    {
        using var stream = new ThrottledStream(new EndlessStream(), limit, () => { });
        byte[] buffer = new byte[64 * 1024];
        while (true)
        {
            int count = await stream.ReadAsync(buffer, token);
            Interlocked.Add(ref read[reader], count);
        }
    }

    // Each reader asks for the most a read may (its reads are larger); the timeout guards against a hang only.
    private static void WaitUntilAllWait(BandwidthLimit limit, int readers) =>
        Assert.True(
            SpinWait.SpinUntil(() => limit.WaitingBytes == (long)readers * limit.MaxChunk, TimeSpan.FromSeconds(20)),
            $"{limit.WaitingBytes} bytes wait, not {readers} x {limit.MaxChunk}");

    private sealed class EndlessStream : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => count;

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
