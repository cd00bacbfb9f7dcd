using System.Diagnostics;
using Engine.Bridge;
using Engine.Bundles;
using Engine.Routines;
using Engine.Scenes;
using Engine.Storage;
using Engine.Tween;
using Engine.Ui;

namespace Engine.Platform;

/// <summary>
/// The engine: the scene, the components, routines, delayed calls, native messages, tweens, the UI
/// and the host's backend, run once a frame in a fixed order on the main thread. It owns every
/// service the platform's static entry points reach, so two runtimes (two tests) share nothing.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    // The runtime flows with the work it starts (tasks, threads, timers), so a static entry point
    // called from the main thread or from the host's own threads finds the runtime that runs it.
    private static readonly AsyncLocal<EngineRuntime?> s_current = new();
    private readonly AutoResetEvent _wake = new(initialState: false);
    private volatile bool _quitPosted;
    private bool _quitHooksRun;
    private double _frameTail;
    private volatile BundleKeys _bundleKeys;

    public EngineRuntime(Settings settings, string? dataDirOverride = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        Application = new ApplicationState(settings, dataDirOverride);
        Directory.CreateDirectory(Application.PersistentDataPath);
        Store = KeyValueStore.Open(Path.Combine(Application.PersistentDataPath, KeyValueStore.DefaultFileName));
        MainThreadId = Environment.CurrentManagedThreadId;
        SceneGraph = new SceneGraph(this);
        Components = new ComponentRegistry();
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallQueue(this);
        NativeMessages = new NativeMessageInbox(WakeForWork);
        _bundleKeys = BundleKeys.FromSettings(settings);
        s_current.Value = this;
    }

    /// <summary>The runtime that runs the calling code; set when one is created.</summary>
    public static EngineRuntime Current =>
        s_current.Value ?? throw new InvalidOperationException("No engine runtime exists: create an EngineRuntime (or a TestHost) first.");

    public static EngineRuntime? CurrentOrNull => s_current.Value;

    public static bool HasCurrent => s_current.Value is not null;

    public Settings Settings
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ApplicationState Application { get; }

    public FrameClock Clock { get; } = new();

    public KeyValueStore Store { get; }

    /// <summary>The keys this engine's bundles open with: the publisher key from the settings, the decryption key once it is installed.</summary>
    public BundleKeys BundleKeys
    {
        get => _bundleKeys;
        set => _bundleKeys = value ?? throw new ArgumentNullException(nameof(value));
    }

    public SceneGraph SceneGraph { get; }

    internal ComponentRegistry Components { get; }

    internal RoutineScheduler Routines { get; }

    internal DelayedCallQueue DelayedCalls { get; }

    public NativeMessageInbox NativeMessages { get; }

    /// <summary>The host classes the Java bridge reaches.</summary>
    public JavaClassRegistry JavaClasses { get; } = new();

    public Tweens Tweens { get; } = new();

    public UiSystem Ui { get; } = new();

    /// <summary>Handlers of <see cref="SpriteAtlasRequests"/>.</summary>
    internal List<Action<string, Action<SpriteAtlas?>>> SpriteAtlasHandlers { get; } = [];

    /// <summary>Per-runtime services of the layers above the engine.</summary>
    public RuntimeServices Services { get; } = new();

    /// <summary>Input and drawing of the host; none when headless.</summary>
    public IFrameBackend? Backend { get; set; }

    public int MainThreadId { get; private set; }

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
    /// Makes this the runtime of the calling code and of the work it starts, for a host that reaches
    /// the runtime from a flow of work it was not created in (made in an async method, say).
    /// </summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(s_current.Value, this))
        {
            s_current.Value = this;
        }
    }

    /// <summary>A host that drives the frames by hand makes its calling thread the main thread.</summary>
    internal void AdoptCallingThread() => MainThreadId = Environment.CurrentManagedThreadId;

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
        WakeForWork();
    }

    /// <summary>
    /// Waits until the time has passed or a quit was requested from another thread, without spinning;
    /// with <paramref name="wakeOnMessage"/> a native message that arrives (or arrived during the last
    /// frame) also ends the wait. True when a message ended it.
    /// </summary>
    public bool WaitForNextFrame(TimeSpan timeout, bool wakeOnMessage)
    {
        long end = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (!_quitPosted)
        {
            TimeSpan left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), end);
            if (left <= TimeSpan.Zero || !_wake.WaitOne(left))
            {
                return false;
            }

            // The signal may be left from a message the last frame already delivered.
            if (wakeOnMessage && !_quitPosted && NativeMessages.PendingCount > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Scaled seconds from this frame's time to the earliest delayed call or routine wait on time, or
    /// none while nothing waits on time (or time stands still).
    /// </summary>
    public double? SecondsUntilTimedWork()
    {
        double? routine = Routines.EarliestWaitUntilTime;
        double? due = DelayedCalls.EarliestDueTime is double call ? Math.Min(call, routine ?? call) : routine;
        return due is double at && Clock.TimeScale > 0f ? (at - Clock.TimeExact) / Clock.TimeScale : null;
    }

    /// <summary>Whether a component created since the last frame's start step waits to be started.</summary>
    public bool HasComponentsToStart => Components.HasStartable;

    // Ends a wait between frames: a quit or a native message from another thread.
    private void WakeForWork()
    {
        try
        {
            _wake.Set();
        }
        catch (ObjectDisposedException)
        {
            // The runtime is gone: nothing is left to wake.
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
        long afterRoutines = Stopwatch.GetTimestamp();
        DelayedCalls.RunDue();                           // 5. delayed calls
        Tweens.Advance(Clock.DeltaTime);                 // 6. tweens
        RunBackendStep(static (b, r) => b.DeliverInput(r));  // 7. UI input
        RunBackendStep(static (b, r) => b.Draw(r));          // 8. draw
        Components.Compact();
        NoteFrameTail(Stopwatch.GetTimestamp() - afterRoutines);

        if (QuitRequested)
        {
            RunQuitHooks();
        }
    }

    /// <summary>
    /// Stopwatch ticks the part of a frame after its routines (delayed calls, tweens, input, drawing)
    /// takes: the longest of late, decaying by a fiftieth a frame, so that the few frames that draw
    /// (most repeat the screen and skip it) are what the estimate keeps.
    /// </summary>
    internal long FrameTailTicks => (long)_frameTail;

    private void NoteFrameTail(long ticks) => _frameTail = Math.Max(ticks, _frameTail * 0.98);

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
        if (ReferenceEquals(s_current.Value, this))
        {
            s_current.Value = null;
        }

        Tweens.Clear();
        NativeMessages.Clear();
        _wake.Dispose();
    }
}
