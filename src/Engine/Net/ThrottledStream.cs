namespace Engine.Net;

/// <summary>
/// A response body read through a <see cref="BandwidthLimit"/>: each read asks for at most what the
/// limit's bucket holds and returns once its bytes were granted. <paramref name="onGranted"/> runs
/// after each grant, so waiting for the cap never counts as a silent connection.
/// </summary>
internal sealed class ThrottledStream(Stream inner, BandwidthLimit limit, Action onGranted) : Stream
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

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int read = await inner.ReadAsync(buffer[..Math.Min(buffer.Length, limit.MaxChunk)], cancellationToken).ConfigureAwait(false);
        if (read > 0)
        {
            await limit.AcquireAsync(read, cancellationToken).ConfigureAwait(false);
            onGranted();
        }

        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
