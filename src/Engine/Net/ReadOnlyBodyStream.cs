/*
 * Leaves reading to its subclasses, which draw on Inner, and settles the rest of the stream
 * contract for them: seeking, length and writing throw, and both ways of disposal reach Inner.
 */
namespace Engine.Net;

/// <summary>
/// The read-only, forward-only wrapper of a response body that the body's watchers share: what is not
/// a read is refused, and disposing it disposes the body.
/// </summary>
internal abstract class ReadOnlyBodyStream(Stream inner) : Stream
{
    protected Stream Inner { get; } = inner;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public abstract override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default);

    /// <summary>
    /// Forwards to the Memory overload, so a subclass's logic there covers both asynchronous forms.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Does nothing instead of throwing, since a stream that takes no writes has nothing to flush.
    /// </summary>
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
            Inner.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <summary>
    /// Inner is released asynchronously first; the base call then goes through Dispose(true), so
    /// Inner is disposed twice and must tolerate that.
    /// </summary>
    public override async ValueTask DisposeAsync()
    {
        await Inner.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
