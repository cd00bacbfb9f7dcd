using AssetBundleFramework;
using EndToEnd.Infrastructure;
using Engine.Bundles;
using Engine.Platform;
using Engine.Scenes;
using Launcher.Server.Hosting;
using NativeHost;
using SDK;

namespace EndToEnd.Launch;

/// <summary>
/// The whole launch in this process, headless, frame by frame: the real game and content server on
/// 127.0.0.1, the desktop native host behind the Java class, and the App's own launch scene. A filter
/// on what the native side sends lets a test play a faulty native side.
/// </summary>
internal sealed class LaunchWorld : IAsyncDisposable
{
    private static bool s_savedLogSwitch;
    private readonly GameServerHost _server;
    private readonly GameServerHost? _contentServer;

    private LaunchWorld(GameServerHost server, GameServerHost? contentServer, TestHost engine, DesktopSdkHost native, string dataDir)
    {
        _server = server;
        _contentServer = contentServer;
        Engine = engine;
        Native = native;
        DataDir = dataDir;
    }

    public TestHost Engine { get; }

    public DesktopSdkHost Native { get; }

    public string DataDir { get; }

    public MemoryLogSink Log { get; } = new();

    /// <param name="nativeFilter">Rewrites (or drops, with none) what the native side sends.</param>
    /// <param name="content">The content server's folder (default: the packed version's).</param>
    /// <param name="frontContent">Puts something in front of the content server: given its resource address, the address to announce.</param>
    /// <param name="configure">Last changes to the settings.</param>
    /// <remarks>
    /// Not async itself: the engine is made in the caller's own flow of work, so it is the caller's
    /// current runtime for the rest of the test; the servers start after it.
    /// </remarks>
    public static Task<LaunchWorld> StartAsync(Func<string, string, string?>? nativeFilter = null, string? content = null,
        Func<Uri, Task<Uri>>? frontContent = null, Action<Settings>? configure = null)
    {
        InProcessLaunch.Require();
        string dataDir = Directory.CreateTempSubdirectory("e2e-world-").FullName;
        var settings = Settings.FromFile(Path.Combine(SampleContent.RepoRoot, "src/App/settings.json"));
        settings[BundleSigning.PublicKeySetting] = File.ReadAllText(Path.Combine(SampleContent.Root, "keys/publisher.pub")).Trim();
        settings["app.packedDir"] = Path.Combine(SampleContent.Root, "build/packed");
        var engine = new TestHost(dataDir, settings);

        // Each world is a new process to the launcher: the bundle loader's caches, the loaded hot code
        // and the roots of an earlier in-process run (and the engine whose keys they were opened
        // with) are not this run's.
        AssetbundleLoader.ResetForTests();
        TarnelGame.Hot.HotDllMgr.ResetForTests();
        AssetbundleLoader.ROOT_PATH = settings["app.packedDir"] + "/Android";
        AssetbundleLoader.Download_Path = dataDir;
        return WithServersAsync(engine, settings, dataDir, nativeFilter, content, frontContent, configure);
    }

    private static async Task<LaunchWorld> WithServersAsync(TestHost engine, Settings settings, string dataDir, Func<string, string, string?>? nativeFilter,
        string? content, Func<Uri, Task<Uri>>? frontContent, Action<Settings>? configure)
    {
        GameServerOptions Options(string db) => new()
        {
            ContentRoot = content ?? SampleContent.CurrentServer,
            SignatureSalt = settings.GetString(GameDefine.SettingKeys.SignSalt, ""),
            RouteSigningSecret = settings.GetString("nativeHost.routeSecret", ""),
            PayloadKey = settings.GetString("nativeHost.cipherKey", ""),
            Events = Path.Combine(dataDir, db),
        };

        GameServerHost? contentServer = null;
        GameServerOptions gameOptions = Options("events.db");
        if (frontContent is not null)
        {
            contentServer = await GameServerHost.StartAsync(Options("content-events.db"));
            gameOptions.PublicResourceUrl = (await frontContent(contentServer.ResourceBaseAddress)).ToString();
        }

        GameServerHost server = await GameServerHost.StartAsync(gameOptions);
        string origin = server.BaseAddress.ToString().TrimEnd('/');
        settings[GameDefine.SettingKeys.ServerReleaseUrl] = origin;
        settings["nativeHost.serverUrl"] = origin;
        configure?.Invoke(settings);

        VersionMgr.instance = null;
        GameEntry.instance = null;
        AssetbundleLoader.ROOT_PATH = Path.Combine(SampleContent.Root, "build/packed") + "/Android";
        AssetbundleLoader.Download_Path = dataDir;

        // The new engine has a fresh bridge, as in a new process: its Java object is created again and the new host hears of it.
        UnityInteractHelper.Register();
        NativeHostOptions options = NativeHostOptions.FromSettings(settings, dataDir).WithApplication(engine.Runtime.Application.Version, engine.Runtime.Application.PackageIdentifier);
        var native = new DesktopSdkHost(options, send: (method, text) =>
        {
            string? sent = nativeFilter is null ? text : nativeFilter(method, text);
            if (sent is not null)
            {
                global::Engine.Bridge.NativeMessages.Send(DesktopSdkHost.ListenerName, method, sent);
            }
        });
        native.Install();

        var world = new LaunchWorld(server, contentServer, engine, native, dataDir);
        s_savedLogSwitch = Debug.EnableLog;
        Debug.EnableLog = true;
        global::Engine.Platform.Log.AddSink(world.Log);
        engine.Runtime.SceneGraph.SceneDirectories.Add(Path.Combine(AppContext.BaseDirectory, "scenes"));
        return world;
    }

    /// <summary>Loads the launch scene (the controller starts on the next frame).</summary>
    public void LoadLaunch()
    {
        Scenes.Load("Launch");
        Engine.Step();
    }

    public bool Logged(string text) => Log.Entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Log.Entries.Count(e => e.Text.Contains(text, StringComparison.Ordinal));

    public bool StepUntil(Func<bool> condition) => Engine.StepUntilReal(condition, TimeSpan.FromSeconds(30));

    public Loading Screen => Engine.Runtime.SceneGraph.FindActive("LoadingScreen")?.GetComponent<Loading>() ?? throw new InvalidOperationException("No loading screen.");

    public T ScreenPart<T>(string path)
        where T : class =>
        Engine.Runtime.SceneGraph.FindActive("LoadingScreen")?.FindChild(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"The loading screen has no {typeof(T).Name} at '{path}'.");

    public async ValueTask DisposeAsync()
    {
        global::Engine.Platform.Log.RemoveSink(Log);
        Debug.EnableLog = s_savedLogSwitch;
        GameEntry.instance = null;
        foreach (SceneObject root in Engine.Runtime.SceneGraph.Roots.ToList())
        {
            root.Destroy();
        }

        Engine.Dispose();
        await _server.DisposeAsync();
        if (_contentServer is not null)
        {
            await _contentServer.DisposeAsync();
        }

        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
