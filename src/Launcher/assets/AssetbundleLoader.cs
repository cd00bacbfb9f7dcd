using Engine.Bundles;
using Engine.Platform;
using Formats.Paths;
using RVSDK;

namespace AssetBundleFramework;

/// <summary>
/// Loads single assets out of asset bundles, opening each bundle after everything it depends on.
/// A bundle comes from the download directory exactly when the version manager recorded it as
/// downloaded, otherwise from the packed copy. Opened bundles stay open for the process.
/// </summary>
public class AssetbundleLoader
{
    private const string ManifestBundleName = "Android";
    private const string ManifestAssetName = "AssetBundleManifest";

    public static string ROOT_PATH = "";
    public static string Download_Path = DownloadConfig.downLoadPath;

    // The opened manifest and bundles belong to the running engine, whose bundle keys opened them.
    private static OpenedBundles Opened => EngineRuntime.Current.Services.GetOrAdd(static () => new OpenedBundles());

    // The manifest read from the manifest bundle; none until a load has read it.
    private static BundleManifest? _manifest
    {
        get => Opened.Manifest;
        set => Opened.Manifest = value;
    }

    // The opened bundles by lower-cased name; an entry holds none after a failed open.
    private static Dictionary<string, AssetBundle?> _assetbundleDic => Opened.Bundles;

    static AssetbundleLoader()
    {
        ROOT_PATH = AppInfo.PackedAssetsPath + "/Android";
        Debug.Log("ROOT_PATH:" + ROOT_PATH);
        GameDataConfig.SetPackage(AppInfo.PackageIdentifier);
    }

    /// <summary>The asset of type T at <paramref name="path"/> (bundle name = lower-cased path), or none.</summary>
    public static T? LoadRes<T>(string path)
        where T : class
    {
        AssetBundle? bundle = LoadAssetBundleDependcy(path);
        if (bundle is null)
        {
            return null;
        }

        return bundle.LoadAsset(AssetNameOf(path)) as T;
    }

    // The key's setting and its source go into every line about it: a studio's first fault is a key of
    // another build, or one that is not 16 characters.
    private static void InstallDecryptionKey()
    {
        string setting = GameDefine.SettingKeys.BundleKey;
        string origin = $"\"{setting}\" from {Settings.Current.SourceOf(setting) ?? (Settings.Current[setting] is null ? "the build's default" : "the program")}";
        try
        {
            AssetBundle.SetDecryptionKey(GameDefine.key, origin);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"The bundle key {origin} must be exactly 16 ASCII letters and digits: {e.Message}", e);
        }
    }

    /// <summary>Opens the manifest when needed, then every bundle below <paramref name="path"/>, then the bundle itself.</summary>
    public static AssetBundle? LoadAssetBundleDependcy(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_manifest is null)
        {
            InstallDecryptionKey();
            LoadManifest();
        }

        if (_manifest is null)
        {
            return null;
        }

        Debug.Log("Load Res: " + path);
        LoadAllDependencies(path, [path.ToLowerInvariant()]);
        return LoadAssetBundle(path);
    }

    private static void LoadManifest()
    {
        string manifestPath = CurrentCopy.PathOf(ManifestBundleName, out _);

        Debug.Log("RootPath:" + ROOT_PATH);
        Debug.Log("manifestInfo:" + ManifestBundleName);
        Debug.Log("assetbundleFile:" + manifestPath);
        Debug.Log("jar:file://" + AppInfo.DataPath + "!/assets");

        AssetBundle manifestBundle = AssetBundle.LoadFromFile(manifestPath, out BundleOpenFailure failure)
            ?? throw new InvalidOperationException(HealIfDownloaded(ManifestBundleName, manifestPath, failure)
                ? $"The manifest bundle did not open ({failure}); its server copy is downloaded on the next check: {manifestPath}"
                : $"The manifest bundle could not be opened: {manifestPath}");
        object? asset = manifestBundle.LoadAsset(ManifestAssetName);
        manifestBundle.Unload();
        _manifest = asset as BundleManifest;
        Debug.Log("Load Manifest Finished");
    }

    // Depth first in manifest order; "walking" holds the names on the current branch, so a cycle is
    // reported and cut instead of recursing without end. Shared dependencies are still walked each
    // time they are met; the dictionary opens them once.
    private static void LoadAllDependencies(string assetBundleName, List<string> walking)
    {
        foreach (string dependency in _manifest!.GetDirectDependencies(assetBundleName))
        {
            Debug.Log("Load dependency: " + dependency);
            if (!IsInsideRoot(dependency))
            {
                Debug.LogError($"Bundle name '{dependency}' from the manifest leaves the bundle root; it is not opened.");
                continue;
            }

            string key = dependency.ToLowerInvariant();
            int start = walking.IndexOf(key);
            if (start >= 0)
            {
                Debug.LogError("Bundle dependency cycle: " + string.Join(" -> ", walking.Skip(start).Append(key)));
                continue;
            }

            walking.Add(key);
            LoadAllDependencies(dependency, walking);
            walking.RemoveAt(walking.Count - 1);
            LoadAssetBundle(dependency);
        }
    }

    private static AssetBundle? LoadAssetBundle(string path)
    {
        string name = path.ToLowerInvariant();
        if (_assetbundleDic.TryGetValue(name, out AssetBundle? opened) && opened is not null)
        {
            return opened;
        }

        if (!IsInsideRoot(name))
        {
            Debug.LogError($"Bundle name '{name}' leaves the bundle root; it is not opened.");
            return null;
        }

        string filePath = CurrentCopy.PathOf(name, out bool downloaded);
        if (!downloaded)
        {
            Debug.Log("bundlePath:" + filePath);
        }

        AssetBundle? bundle = AssetBundle.LoadFromFile(filePath, out BundleOpenFailure failure);
        _assetbundleDic[name] = bundle;
        if (bundle is null)
        {
            HealIfDownloaded(name, filePath, failure);
        }

        return bundle;
    }

    // A downloaded bundle that does not open is never trusted again: the version manager deletes it
    // and drops its record, so the next check downloads it anew. A packed one is replaced by the
    // server's copy of the same digest, downloaded into the data directory by the next check.
    private static bool HealIfDownloaded(string name, string filePath, BundleOpenFailure failure) =>
        VersionMgr.instance is { } versions
        && (versions.HealDownloadedFile(name, "the bundle did not open: " + failure) || versions.HealPackedFile(name, filePath, "the bundle did not open: " + failure));

    /// <summary>The part after the last "/" and before the last ".": "AppRes/Entry/entry.prefab" gives "entry".</summary>
    internal static string AssetNameOf(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        if (dot <= slash)
        {
            throw new ArgumentException($"The asset path '{path}' has no extension, so it names no asset.", nameof(path));
        }

        return path.Substring(slash + 1, dot - slash - 1);
    }

    /// <summary>A bundle name is a content path: relative, "/" separated, unable to leave its root.</summary>
    internal static bool IsInsideRoot(string name) => ContentPath.IsValid(name);

    /// <summary>Forgets the manifest and every opened bundle, as in a new process (tests start each case clean).</summary>
    internal static void ResetForTests() => EngineRuntime.CurrentOrNull?.Services.Set<OpenedBundles>(null);

    private sealed class OpenedBundles
    {
        public BundleManifest? Manifest { get; set; }

        public Dictionary<string, AssetBundle?> Bundles { get; } = new(StringComparer.Ordinal);
    }
}
