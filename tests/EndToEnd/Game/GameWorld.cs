using System.Reflection;
using System.Text.Json;
using AssetBundleFramework;
using EndToEnd.Infrastructure;
using Engine.Bridge;
using Engine.Bundles;
using Engine.Hot;
using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;
using NativeHost;

namespace EndToEnd.Game;

/// <summary>
/// The world the game meets after the hand-over, headless: the sample content built by the build
/// (packed directory and keys under artifacts/sample-content), the hot assembly loaded from its
/// bundle, the desktop native host behind the Java class, and a launch scene whose controller waits
/// for consent, so the test hands the game over itself, as the controller's entry step does.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public const string EntryName = "entry";

    /// <param name="locale">The build's "app.locale"; none keeps the App's settings file (zh-CN).</param>
    public GameWorld(string? locale = null)
    {
        InProcessLaunch.Require();
        DataDir = Directory.CreateTempSubdirectory("game-").FullName;
        var settings = Settings.FromFile(Path.Combine(RepoRoot, "src/App/settings.json"));
        if (locale is not null)
        {
            settings["app.locale"] = locale;
        }

        settings[BundleSigning.PublicKeySetting] = File.ReadAllText(Path.Combine(ContentRoot, "keys/publisher.pub")).Trim();
        settings["app.packedDir"] = PackedDir;
        Engine = new TestHost(DataDir, settings);

        // Earlier in-process launches leave opened bundles and gathered images behind: start as a new process would.
        AssetbundleLoader.ResetForTests();
        TarnelGame.Hot.HotDllMgr.ResetForTests();
        VersionMgr.instance = null;
        GameDefine.auth_type = false;
        AssetbundleLoader.ROOT_PATH = PackedDir + "/Android";
        AssetbundleLoader.Download_Path = DataDir;
        GameEntry.instance = null;

        UnityInteractHelper.Register();
        Native = new DesktopSdkHost(new NativeHostOptions
        {
            DataDirectory = DataDir,
            CipherKey = "game-test-cipher-key",
            RouteSecret = "game-test-route-secret",
            VideoAdSeconds = 5f,
        });
        Native.Install();

        RawAsset image = SimpleLoader.Load<RawAsset>("AppRes/Hybrid/Assembly-CSharp.dll.bytes")
            ?? throw new InvalidOperationException("The game's code image is not in the built sample content.");
        GameAssembly = HotRuntime.LoadAssembly(image.Bytes);

        Scenes.Register("Launch", LaunchSceneJson.Text);
        Scenes.Load("Launch");
        Engine.Step();
        Controller = GameEntry.instance ?? throw new InvalidOperationException("The launch controller did not start.");
        Loading = Controller._Loading;
    }

    public static string RepoRoot => Path.GetFullPath(Metadata("RepoRoot"));

    public static string ContentRoot => Path.Combine(RepoRoot, "artifacts/sample-content");

    public static string PackedDir => Path.Combine(ContentRoot, "build/packed");

    public string DataDir { get; }

    public TestHost Engine { get; }

    public DesktopSdkHost Native { get; }

    public Assembly GameAssembly { get; }

    public GameEntry Controller { get; }

    public Loading Loading { get; }

    /// <summary>What the controller's entry step does: the entry template from the bundles under its own object.</summary>
    public SceneObject HandOver()
    {
        SceneObject entry = SimpleLoader.InstantiateGameObject("AppRes/Entry/entry", Controller.Owner, ".prefab")
            ?? throw new InvalidOperationException("The entry template is not in the built sample content.");
        Engine.Step();
        return entry;
    }

    /// <summary>Hands over and logs in through the login panel and the native host's login dialog.</summary>
    public SceneObject HandOverAndLogIn()
    {
        SceneObject entry = HandOver();
        LoadingPart<Toggle>("togAgree").IsOn = true;
        LoadingPart<Button>("btn_Login").Click();
        if (Native.LoginPrompt != LoginKind.WeChat)
        {
            throw new InvalidOperationException("The login did not reach the native host.");
        }

        Native.ConfirmLogin();
        Engine.Step();
        return entry;
    }

    /// <summary>The game's entry component, seen through its public members (its type lives in the hot assembly).</summary>
    public static dynamic Game(SceneObject entry) =>
        entry.Components.Single(c => c.GetType().FullName == "SampleGame.GameMain");

    public T LoadingPart<T>(string field)
        where T : class =>
        typeof(Loading).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.GetValue(Loading) as T
        ?? throw new InvalidOperationException($"The loading screen's {field} is not a {typeof(T).Name}.");

    public static SceneObject Ui(string path) =>
        EngineRuntime.Current.SceneGraph.Roots.FirstOrDefault(r => r.Name == "GroveTally" && !r.IsDestroyed)?.FindChild(path) ?? throw new InvalidOperationException($"The game has no '{path}'.");

    public static T Ui<T>(string path)
        where T : Component =>
        Ui(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    public static List<Button> Coins() =>
        [.. Ui("CoinRow").Children.Select(c => c.GetComponent<Button>()!)];

    /// <summary>The reports the native host recorded (event, first parameter's name and value), in order.</summary>
    public List<(string Event, string Name, string Value)> Reports()
    {
        var reports = new List<(string, string, string)>();
        if (!File.Exists(Native.Reports.FilePath))
        {
            return reports;
        }

        foreach (string line in File.ReadAllLines(Native.Reports.FilePath))
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            JsonElement report = doc.RootElement;
            JsonElement first = report.GetProperty("params")[0];
            reports.Add((report.GetProperty("eventName").GetString()!, first.GetProperty("paramName").GetString()!, first.GetProperty("paramValue").GetString()!));
        }

        return reports;
    }

    /// <summary>Lets the native host's clock run, then delivers what it sent.</summary>
    public void RunNative(float seconds)
    {
        Native.Tick(seconds);
        Engine.Step();
    }

    private static string Metadata(string key) =>
        typeof(GameWorld).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    public void Dispose()
    {
        GameEntry.instance = null;
        GameDefine.auth_type = false;
        // The bridge keeps its listener for the process while it lives; a destroyed one is looked up anew.
        foreach (SceneObject root in Engine.Runtime.SceneGraph.Roots.ToList())
        {
            root.Destroy();
        }

        JavaClasses.Unregister(UnityInteractHelper.JavaClassName);
        Engine.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
