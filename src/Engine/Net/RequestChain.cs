namespace Engine.Net;

/// <summary>
/// The requests of a sequence (the files of a list, by index) kept going on the thread pool: the
/// next request starts from the completion of one before it, on the thread that completed it, so a
/// sequence of short requests runs at the link's pace instead of waiting for a frame, a thread
/// hand-off and the main thread's turn between two of them. At most <c>concurrency</c> requests
/// are in flight; with one, a request starts only once the one before it has completed. A request
/// that does not pass the caller's check (it failed, or its body was not the one expected) holds
/// the chain until the main thread takes that index again. The main thread takes the requests in
/// its own order; each is sent once, by the chain.
/// </summary>
public sealed class RequestChain : IDisposable
{
    private readonly object _gate = new();
    private readonly int _count;
    private readonly int _concurrency;
    private readonly Func<int, WebRequest?> _create;
    private readonly Func<WebRequest, WebRequestResult, bool> _continuesAfter;
    private readonly Dictionary<int, WebRequest> _started = [];
    private readonly Func<WebRequest, WebRequestResult, bool> _onComplete;
    private int _next;
    private int _inFlight;
    private bool _held;
    private bool _disposed;

    /// <param name="count">The indexes of the sequence are 0 to <paramref name="count"/> - 1.</param>
    /// <param name="concurrency">Requests in flight at most (at least 1).</param>
    /// <param name="create">Makes the (unsent) request of an index, on any thread; none when that index must wait for the main thread.</param>
    /// <param name="continuesAfter">True when the chain may go on after this request with this result; called on the completing thread.</param>
    public RequestChain(int count, int concurrency, Func<int, WebRequest?> create, Func<WebRequest, WebRequestResult, bool> continuesAfter)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfLessThan(concurrency, 1);
        ArgumentNullException.ThrowIfNull(create);
        ArgumentNullException.ThrowIfNull(continuesAfter);
        _count = count;
        _concurrency = concurrency;
        _create = create;
        _continuesAfter = continuesAfter;
        _onComplete = OnComplete;
    }

    /// <summary>Requests sent and not completed yet.</summary>
    public int InFlight
    {
        get
        {
            lock (_gate)
            {
                return _inFlight;
            }
        }
    }

    /// <summary>
    /// The sent request of <paramref name="index"/>: the one the chain started for it, or a new one
    /// started now (the first, or one asked for again after a failure), after which the chain goes on.
    /// The caller owns the request from then on.
    /// </summary>
    public WebRequest Take(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
        WebRequest? request;
        List<WebRequest>? ahead;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_started.Remove(index, out WebRequest? started))
            {
                return started;
            }

            request = _create(index) ?? throw new InvalidOperationException($"No request can be made for index {index}.");
            request.MarkSent(_onComplete);
            _held = false;
            _next = Math.Max(_next, index + 1);
            _inFlight++;
            ahead = FillLocked();
        }

        // From the main thread: the requests' own work starts on the pool.
        request.RunOnPool();
        foreach (WebRequest other in ahead ?? [])
        {
            other.RunOnPool();
        }

        return request;
    }

    /// <summary>Ends the chain: nothing more starts, and requests not taken yet are aborted.</summary>
    public void Dispose()
    {
        List<WebRequest> untaken;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            untaken = [.. _started.Values];
            _started.Clear();
        }

        foreach (WebRequest request in untaken)
        {
            request.Dispose();
        }
    }

    // True when a request followed this one: the main thread need not wake for it, since nothing
    // waits on its turn there.
    private bool OnComplete(WebRequest completed, WebRequestResult result)
    {
        bool goesOn;
        try
        {
            goesOn = _continuesAfter(completed, result);
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e);
            goesOn = false;
        }

        List<WebRequest>? toStart;
        lock (_gate)
        {
            _inFlight--;
            _held |= !goesOn;
            toStart = FillLocked();
        }

        // On the thread that completed the request before: no hand-off to another.
        foreach (WebRequest request in toStart ?? [])
        {
            request.RunOnCallingThread();
        }

        return toStart is not null;
    }

    // Makes the requests that keep the chain full; the caller runs them once out of the lock.
    private List<WebRequest>? FillLocked()
    {
        List<WebRequest>? toStart = null;
        while (!_disposed && !_held && _inFlight < _concurrency && _next < _count)
        {
            WebRequest? request = _create(_next);
            if (request is null)
            {
                _held = true;
                break;
            }

            // Marked sent before the main thread can take it, which then only waits for it.
            request.MarkSent(_onComplete);
            _started[_next++] = request;
            _inFlight++;
            (toStart ??= []).Add(request);
        }

        return toStart;
    }
}
