namespace Engine.Net;

/// <summary>
/// A body stream that reports every chunk as it arrives from the connection, whatever the reader above
/// it waits for: a reader that asks for a large block at once still shows each byte of progress.
/// </summary>
internal sealed class ArrivalStream(Stream inner, Action<int> arrived) : ReadOnlyBodyStream(inner)
{
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int read = await Inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        arrived(read);
        return read;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int read = Inner.Read(buffer, offset, count);
        arrived(read);
        return read;
    }
}
