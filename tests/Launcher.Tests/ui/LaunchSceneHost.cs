/*
 * Starts the launch scene in a headless engine so that a test can press its controls and read its
 * state. The constructor clears the process-wide SDK and GameEntry state, builds the host,
 * installs the Java fake, loads the scene and runs one step; that order lets the scene's code meet
 * the fake from its first call. Tests then reach parts by path, step Host, and read Reports,
 * Progress and Log. Dispose must run, because it puts back the static settings and clears the
 * singletons for the next test.
 */
using System.Text.Json;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Launcher.Tests.Sdk;
using SDK;

namespace Launcher.Tests.Ui;

/// <summary>
/// A headless engine running the launch scene the App ships, with a recording stand-in for the native
/// SDK, the launcher's log captured, and every progress value the screen shows.
/// </summary>
public sealed class LaunchSceneHost : IDisposable
{
    /// <summary>
    /// Built by an initialiser, so log capture is already running when the constructor body starts
    /// the engine and loads the scene.
    /// </summary>
    private readonly LogCapture _log = new();

    // The launch writes these process-wide settings; other tests expect the initial values.
    private readonly (string Version, bool RedEnvelope, bool Pai, bool Auth) _savedDefine =
        (GameDefine.clientAppVersion, GameDefine.forbid_red_envelope, GameDefine.forbid_pai, GameDefine.auth_type);

    public LaunchSceneHost(Settings? settings = null, Action<KeyValueStore>? beforeStart = null)
    {
        LauncherAnchors.Require();
        SdkMgr.ResetForTests();
        GameEntry.instance = null;
        Host = new TestHost(settings: settings);
        FakeJavaHelper.Install();
        Host.Runtime.SceneGraph.SceneDirectories.Add(Path.Combine(AppContext.BaseDirectory, "scenes"));
        // Runs once the host exists but before the scene loads, so values a test stores here are
        // in place when the launch code starts.
        beforeStart?.Invoke(KeyValueStore.Current);
        Host.Runtime.SceneGraph.Load("Launch");
        Screen = SceneObject.Find("LoadingScreen") ?? throw new InvalidOperationException("The launch scene has no LoadingScreen.");
        Loading = Screen.GetComponent<Loading>() ?? throw new InvalidOperationException("LoadingScreen carries no Loading.");
        Entry = SceneObject.Find("GameEntry")?.GetComponent<GameEntry>() ?? throw new InvalidOperationException("The launch scene has no GameEntry.");
        // Attached after Load and before the first step, so Progress holds values raised from that
        // step on, not those raised while loading.
        Loading.ProgressShown += Progress.Add;
        Host.Step();
    }

    public TestHost Host { get; }

    public SceneObject Screen { get; }

    public Loading Loading { get; }

    public GameEntry Entry { get; }

    public List<float> Progress { get; } = [];

    public MemoryLogSink Log => _log.Sink;

    public T Part<T>(string path)
        where T : class =>
        ObjectAt(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    public SceneObject ObjectAt(string path) =>
        Screen.FindChild(path) ?? throw new InvalidOperationException($"The loading screen has no '{path}'.");

    /// <summary>The report events sent to the native side so far: (event, parameter name, parameter value).</summary>
    public List<(string Event, string Name, string Value)> Reports()
    {
        var reports = new List<(string, string, string)>();
        // Reads the fake's shared call list, so clearing FakeJavaHelper.Calls also empties this
        // result.
        foreach ((string method, object?[] args) in FakeJavaHelper.Calls)
        {
            if (method != "reportData")
            {
                continue;
            }

            using JsonDocument doc = JsonDocument.Parse((string)args[0]!);
            // Takes the first parameter alone; a report with an empty params array makes this
            // throw.
            JsonElement first = doc.RootElement.GetProperty("params")[0];
            reports.Add((doc.RootElement.GetProperty("eventName").GetString()!, first.GetProperty("paramName").GetString()!, first.GetProperty("paramValue").GetString()!));
        }

        return reports;
    }

    public int CallCount(string method) => FakeJavaHelper.Calls.Count(c => c.Method == method);

    public void Dispose()
    {
        _log.Dispose();
        Host.Dispose();
        (GameDefine.clientAppVersion, GameDefine.forbid_red_envelope, GameDefine.forbid_pai, GameDefine.auth_type) = _savedDefine;
        // A static reference would otherwise keep pointing into the disposed scene.
        GameEntry.instance = null;
        SdkMgr.ResetForTests();
    }
}
