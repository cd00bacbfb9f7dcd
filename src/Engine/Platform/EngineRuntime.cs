using Engine.Bridge;
using Engine.Bundles;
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
    private bool _quitHooksRun;
    private volatile BundleKeys _bundleKeys;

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
        _bundleKeys = BundleKeys.FromSettings(settings);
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

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame in the engine's fixed order.</summary>
    public void RunFrame(float unscaledDelta)
    {
        EnsureMainThread(nameof(RunFrame));
        if (_quitHooksRun)
        {
            return;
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
    }
}
