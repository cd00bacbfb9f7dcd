namespace Engine.Platform;

/// <summary>All frame timing in one place: scaled and unscaled deltas, accumulated time, frame count.</summary>
public sealed class FrameClock
{
    /// <summary>Longest frame the clock accepts; a stall does not turn into an unbounded catch-up.</summary>
    public const float MaxDelta = 1f / 3f;

    private double _time;
    private double _unscaledTime;
    private float _timeScale = 1f;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, kept in double so long sessions do not drift.</summary>
    public double TimeExact => _time;

    public double UnscaledTimeExact => _unscaledTime;

    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Source of real time since start; the test host replaces it with the manual sum of deltas.</summary>
    public Func<double>? RealTimeSource { get; set; }

    public float RealtimeSinceStartup => (float)(RealTimeSource?.Invoke() ?? _unscaledTime);

    /// <summary>Wall-clock <see cref="System.Diagnostics.Stopwatch"/> timestamp of the current frame's start (budgets inside a frame).</summary>
    public long FrameStartTimestamp { get; private set; }

    internal void Advance(float unscaledDelta)
    {
        FrameStartTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        float delta = Math.Clamp(float.IsFinite(unscaledDelta) ? unscaledDelta : 0f, 0f, MaxDelta);
        UnscaledDeltaTime = delta;
        DeltaTime = delta * _timeScale;
        _unscaledTime += delta;
        _time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>The running engine's clock, for code that reads time without holding the runtime.</summary>
public static class Clock
{
    private static FrameClock Current => EngineRuntime.Current.Clock;

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public static float DeltaTime => Current.DeltaTime;

    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start.</summary>
    public static float Time => (float)Current.TimeExact;

    /// <summary>Real seconds since start, as a single-precision counter.</summary>
    public static float RealtimeSinceStartup => Current.RealtimeSinceStartup;

    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = value;
    }

    public static int FrameCount => Current.FrameCount;
}
