namespace Engine.Net;

/// <summary>
/// Holds one body to its <see cref="TransferFloor"/>: every arriving chunk restarts the stall timer, and
/// at the end of every window a body that brought less than the window's share is cut.
/// </summary>
internal sealed class FloorWatch : IDisposable
{
    private readonly TransferFloor _floor;
    private readonly CancellationTokenSource _stall;
    private readonly CancellationTokenSource _slow;
    private readonly Timer? _windows;
    private long _arrived;
    private long _atWindowStart;

    public FloorWatch(TransferFloor floor, CancellationTokenSource stall, CancellationTokenSource slow)
    {
        _floor = floor;
        _stall = stall;
        _slow = slow;
        if (floor.BytesPerWindow > 0 && floor.Window > TimeSpan.Zero)
        {
            _windows = new Timer(_ => EndWindow(), null, floor.Window, floor.Window);
        }
    }

    public void OnArrived(int count)
    {
        if (count > 0)
        {
            Interlocked.Add(ref _arrived, count);
            _stall.CancelAfter(_floor.Stall);
        }
    }

    public void Dispose() => _windows?.Dispose();

    private void EndWindow()
    {
        long arrived = Interlocked.Read(ref _arrived);
        long brought = arrived - _atWindowStart;
        _atWindowStart = arrived;
        if (brought < _floor.BytesPerWindow)
        {
            try
            {
                _slow.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
