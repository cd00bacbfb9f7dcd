namespace Engine.Platform;

/// <summary>
/// Runs the engine frame by frame with a manual clock, so a test can say "on the next frame" or
/// "after 0.2 s" exactly. Owns a temporary data directory unless one is given. Whoever steps it is
/// its main thread, and stepping makes its runtime the current one of the stepping code.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    private readonly bool _ownsDataDir;
    private double _realTime;

    public TestHost(string? dataDir = null, Settings? settings = null)
    {
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Runtime = new EngineRuntime(settings ?? new Settings(), DataDir);
        Runtime.Clock.RealTimeSource = () => _realTime;
    }

    public EngineRuntime Runtime { get; }

    public string DataDir { get; }

    public int FrameCount => Runtime.Clock.FrameCount;

    /// <summary>Runs one frame of the given unscaled duration.</summary>
    public void Step(float delta = DefaultDelta)
    {
        _realTime += delta;
        Runtime.MakeCurrent();
        Runtime.AdoptCallingThread();
        Runtime.RunFrame(delta);
    }

    public void StepFrames(int frames, float delta = DefaultDelta)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(delta);
        }
    }

    /// <summary>Runs frames until at least this many seconds of frame time have passed.</summary>
    public void StepSeconds(float seconds, float delta = DefaultDelta)
    {
        double end = Runtime.Clock.UnscaledTimeExact + seconds - 1e-6;
        while (Runtime.Clock.UnscaledTimeExact < end && !Runtime.HasQuit)
        {
            Step(delta);
        }
    }

    /// <summary>Runs frames until the condition holds; false when it still fails after maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float delta = DefaultDelta)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(delta);
        }

        return condition();
    }

    /// <summary>Like <see cref="StepUntil"/> but waits real time between frames, for work on other threads.</summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout, float delta = DefaultDelta)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (condition())
            {
                return true;
            }

            Step(delta);
            Thread.Sleep(1);
        }

        return condition();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (_ownsDataDir)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
