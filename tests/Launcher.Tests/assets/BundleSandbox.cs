using System.Security.Cryptography;
using AssetBundleFramework;
using Engine.Bundles;
using Engine.Platform;
using Engine.Scenes;
using TarnelGame.Hot;

namespace Launcher.Tests.assets;

/// <summary>
/// A fresh launcher world for one test: a packed directory and a download directory in a temp
/// folder, a test host whose settings carry a bundle key and a publisher key, the bundle loader's
/// caches emptied and the launcher's log switch on with an in-memory sink.
/// </summary>
internal sealed class BundleSandbox : IDisposable
{
    public const string BundleKey = "Sandb0xBundleK3y";

    private static readonly ECDsa s_publisher = BundleSigning.CreateKey();
    private readonly IDisposable _listening;

    private readonly string _bundleKey;

    private readonly TempDirectory _root = new("loaders-");

    /// <summary>A sandbox with its own empty packed directory, or one reading the given packed directory and keys.</summary>
    public BundleSandbox(string? packedDir = null, string? bundleKey = null, string? publicKey = null)
    {
        LauncherAnchors.Require();
        _bundleKey = bundleKey ?? BundleKey;
        PackedDir = packedDir ?? Path.Combine(Root, "packed");
        PackedRoot = PackedDir + "/Android";
        DownloadRoot = Path.Combine(Root, "data");
        Directory.CreateDirectory(PackedRoot);
        Directory.CreateDirectory(DownloadRoot);

        var settings = new Settings();
        settings["app.packedDir"] = PackedDir;
        settings[GameDefine.SettingKeys.BundleKey] = _bundleKey;
        settings[BundleSigning.PublicKeySetting] = publicKey ?? BundleSigning.ExportPublicKey(s_publisher);
        Host = new TestHost(DownloadRoot, settings);

        _listening = Engine.Platform.Log.Listen(Log);
        Debug.EnableLog = true;
        GameDefine.isVersion = true;
        VersionMgr.instance = null;
        AssetbundleLoader.ResetForTests();
        AssetbundleLoader.ROOT_PATH = PackedRoot;
        AssetbundleLoader.Download_Path = DownloadRoot;
        HotDllMgr.ResetForTests();
        Log.Clear();
    }

    public string Root => _root.Path;

    public string PackedDir { get; }

    /// <summary>The packed bundle root: packed directory + "/Android".</summary>
    public string PackedRoot { get; }

    public string DownloadRoot { get; }

    public TestHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>Info lines of the loader that name a bundle opened from the packed root, in order.</summary>
    public List<string> PackedOpens() =>
        Log.Lines(LogLevel.Info).Where(l => l.StartsWith("bundlePath:", StringComparison.Ordinal))
            .Select(l => l["bundlePath:".Length..].Replace(PackedRoot + "/", "", StringComparison.Ordinal)).ToList();

    /// <summary>Writes a bundle signed by the sandbox's publisher, or by <paramref name="signer"/> (a stranger's key).</summary>
    public void WriteBundle(string root, string bundleName, Action<BundleWriter> fill, ECDsa? signer = null)
    {
        var writer = new BundleWriter();
        fill(writer);
        writer.WriteToFile(Path.Combine(root, bundleName), _bundleKey, signer ?? s_publisher);
    }

    /// <summary>A bundle holding one raw asset named after the path's file name without its last extension.</summary>
    public void WriteRaw(string root, string bundleName, string text) =>
        WriteBundle(root, bundleName, w => w.AddText(AssetbundleLoader.AssetNameOf(bundleName), text));

    public void WriteManifest(string root, params (string Name, string[] Dependencies)[] entries)
    {
        var manifest = new BundleManifest(entries.Select(e => new KeyValuePair<string, IReadOnlyList<string>>(e.Name, e.Dependencies)));
        WriteBundle(root, "Android", w => w.AddManifest("AssetBundleManifest", manifest));
    }

    /// <summary>Creates the version manager and records these names as downloaded.</summary>
    public static VersionMgr RecordDownloaded(params string[] names)
    {
        var manager = new VersionMgr();
        foreach (string name in names)
        {
            manager.dicDownLoadLocalPath[name] = "0123456789abcdef0123456789abcdef";
        }

        return manager;
    }

    /// <summary>
    /// A launch controller that hosts routines without starting: its object is inactive, so its own
    /// start (bridge, loading screen, frame settings) stays out of these tests.
    /// </summary>
    public static GameEntry HostController()
    {
        var host = new SceneObject("GameEntry");
        host.SetActive(false);
        GameEntry.instance = host.AddComponent<GameEntry>();
        return GameEntry.instance;
    }

    public void Dispose()
    {
        GameEntry.instance = null;
        Debug.EnableLog = false;
        GameDefine.isVersion = true;
        VersionMgr.instance = null;
        AssetbundleLoader.ResetForTests();
        _listening.Dispose();
        Host.Dispose();
        _root.Dispose();
    }
}
