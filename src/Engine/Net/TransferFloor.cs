namespace Engine.Net;

/// <summary>
/// The slowest transfer a request accepts: a body that brings fewer than <see cref="MinBytesPerSecond"/>
/// on average over any <see cref="Window"/> after its headers, or nothing at all for <see cref="Stall"/>,
/// is cut (a connection error; a spool keeps what arrived, so the next request resumes it). A server that
/// drips a byte now and then cannot hold a request open for as long as it likes.
/// </summary>
/// <param name="MinBytesPerSecond">0: no floor, only the stall.</param>
public sealed record TransferFloor(long MinBytesPerSecond, TimeSpan Window, TimeSpan Stall)
{
    /// <summary>The bytes a window must bring.</summary>
    public long BytesPerWindow => (long)Math.Ceiling(MinBytesPerSecond * Window.TotalSeconds);
}
