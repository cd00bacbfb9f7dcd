namespace Engine.Net;

/// <summary>
/// A response body read through a <see cref="BandwidthLimit"/>: each read asks for at most what the
/// limit's bucket holds and returns once its bytes were granted. <paramref name="onGranted"/> runs
/// after each grant, so waiting for the cap never counts as a silent connection.
/// </summary>
internal sealed class ThrottledStream(Stream inner, BandwidthLimit limit, Action onGranted) : ReadOnlyBodyStream(inner)
{
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int read = await Inner.ReadAsync(buffer[..Math.Min(buffer.Length, limit.MaxChunk)], cancellationToken).ConfigureAwait(false);
        if (read > 0)
        {
            await limit.AcquireAsync(read, cancellationToken).ConfigureAwait(false);
            onGranted();
        }

        return read;
    }

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
}
