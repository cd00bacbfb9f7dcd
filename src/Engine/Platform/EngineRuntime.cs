using Engine.Bridge;
using Engine.Routines;
using Engine.Scenes;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// The engine of this process: the scene, the components, routines, delayed calls, native messages,
/// tweens and the host's backend, run once a frame in a fixed order on the main thread.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? s_current;
    private readonly AutoResetEvent _wake = new(initialState: false);
    private volatile bool _quitPosted;
    private bool _quitHooksRun;

    public EngineRuntime(Settings settings, string? dataDirOverride = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        Settings.Current = settings;
        Application = new ApplicationState(settings, dataDirOverride);
        Directory.CreateDirectory(Application.PersistentDataPath);
        Store = KeyValueStore.Open(Path.Combine(Application.PersistentDataPath, KeyValueStore.DefaultFileName));
        MainThreadId = Environment.CurrentManagedThreadId;
        SceneGraph = new SceneGraph(this);
        Components = new ComponentRegistry();
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallQueue(this);
        s_current = this;
    }

    /// <summary>The runtime of this process; set when one is created.</summary>
    public static EngineRuntime Current =>
        s_current ?? throw new InvalidOperationException("No engine runtime exists: create an EngineRuntime (or a TestHost) first.");

    public static bool HasCurrent => s_current is not null;

    public Settings Settings { get; }

    public ApplicationState Application { get; }

    public FrameClock Clock { get; } = new();

    public KeyValueStore Store { get; }

    public SceneGraph SceneGraph { get; }

    internal ComponentRegistry Components { get; }

    internal RoutineScheduler Routines { get; }

    internal DelayedCallQueue DelayedCalls { get; }

    /// <summary>Input and drawing of the host; none when headless.</summary>
    public IFrameBackend? Backend { get; set; }

    public int MainThreadId { get; }

    public bool QuitRequested { get; private set; }

    /// <summary>True once quit hooks have run: the host's loop ends.</summary>
    public bool HasQuit => _quitHooksRun;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Throws when called off the main thread: scene state has one owner.</summary>
    public void EnsureMainThread(string operation)
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException($"{operation} must be called on the main thread.");
        }
    }

    /// <summary>
    /// Asks the application to quit; safe from any thread (a signal handler, a log sink). On the main
    /// thread the frame in progress finishes first; from another thread the next frame runs with the
    /// quit requested, and a loop waiting for that frame wakes at once.
    /// </summary>
    public void RequestQuit()
    {
        if (IsMainThread)
        {
            QuitRequested = true;
            return;
        }

        _quitPosted = true;
        try
        {
            _wake.Set();
        }
        catch (ObjectDisposedException)
        {
            // The runtime is gone: nothing is left to quit.
        }
    }

    /// <summary>Waits until the time has passed or a quit was requested from another thread, without spinning.</summary>
    public void WaitForNextFrame(TimeSpan timeout)
    {
        if (timeout > TimeSpan.Zero && !_quitPosted)
        {
            _wake.WaitOne(timeout);
        }
    }

    /// <summary>Runs one frame in the engine's fixed order.</summary>
    public void RunFrame(float unscaledDelta)
    {
        EnsureMainThread(nameof(RunFrame));
        if (_quitHooksRun)
        {
            return;
        }

        if (_quitPosted)
        {
            QuitRequested = true;
        }

        Clock.Advance(unscaledDelta);
        NativeMessages.Deliver(this);                    // 1. native messages
        Components.StartPending();                       // 2. start of new components
        Components.UpdateAll();                          // 3. per-frame update
        SceneGraph.CompletePendingLoads();               //    background scene loads finish before routines see them
        Routines.ResumeDue();                            // 4. frame routines
        DelayedCalls.RunDue();                           // 5. delayed calls
        Tween.Tweens.Advance(Clock.DeltaTime);           // 6. tweens
        RunBackendStep(static (b, r) => b.DeliverInput(r));  // 7. UI input
        RunBackendStep(static (b, r) => b.Draw(r));          // 8. draw
        Components.Compact();

        if (QuitRequested)
        {
            RunQuitHooks();
        }
    }

    /// <summary>Application-quit hooks of every live component, once.</summary>
    public void RunQuitHooks()
    {
        if (_quitHooksRun)
        {
            return;
        }

        _quitHooksRun = true;
        QuitRequested = true;
        Components.NotifyQuit();
    }

    private void RunBackendStep(Action<IFrameBackend, EngineRuntime> step)
    {
        if (Backend is null)
        {
            return;
        }

        try
        {
            step(Backend, this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }

        Tween.Tweens.Clear();
        NativeMessages.Clear();
        _wake.Dispose();
    }
}
