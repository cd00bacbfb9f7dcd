namespace Server.Tests.Operations;

/// <summary>
/// What a load balancer does with /readyz: each backend is polled, and requests go round robin to the
/// ones whose last answer was 200. A backend that is not ready gets no new request.
/// </summary>
internal sealed class ReadinessBalancer : IAsyncDisposable
{
    private readonly List<Backend> _backends = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly HttpClient _probe = new() { Timeout = TimeSpan.FromSeconds(5) };
    private int _next;

    public void Add(Uri address)
    {
        var backend = new Backend(address);
        backend.Polling = PollAsync(backend);
        lock (_backends)
        {
            _backends.Add(backend);
        }
    }

    /// <summary>Whether the backend's last /readyz answer was 200.</summary>
    public bool IsReady(Uri address)
    {
        lock (_backends)
        {
            return _backends.Any(b => b.Address == address && b.Ready);
        }
    }

    /// <summary>A ready backend, round robin; waits while none is ready.</summary>
    public async Task<Uri> PickAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            lock (_backends)
            {
                Backend[] ready = _backends.Where(b => b.Ready).ToArray();
                if (ready.Length > 0)
                {
                    return ready[(int)((uint)Interlocked.Increment(ref _next) % ready.Length)].Address;
                }
            }

            await Task.Delay(10, cancellationToken);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        Task[] polling;
        lock (_backends)
        {
            polling = _backends.Select(b => b.Polling).ToArray();
        }

        await Task.WhenAll(polling);
        _probe.Dispose();
        _stop.Dispose();
    }

    private async Task PollAsync(Backend backend)
    {
        var readyz = new Uri(backend.Address, "/readyz");
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using HttpResponseMessage answer = await _probe.GetAsync(readyz, _stop.Token);
                backend.Ready = answer.IsSuccessStatusCode;
            }
            catch (HttpRequestException)
            {
                backend.Ready = false;
            }
            catch (OperationCanceledException)
            {
                return;
            }

            try
            {
                await Task.Delay(50, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private sealed class Backend(Uri address)
    {
        public Uri Address { get; } = address;

        public volatile bool Ready;

        public Task Polling { get; set; } = Task.CompletedTask;
    }
}
