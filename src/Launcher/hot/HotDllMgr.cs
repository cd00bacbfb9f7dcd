using System.Collections;
using System.Globalization;
using AssetBundleFramework;
using Engine.Bundles;
using Engine.Hot;
using Engine.Net;
using Engine.Platform;
using Engine.Scenes;

namespace TarnelGame.Hot;

/// <summary>
/// Gathers the AOT metadata images and the game's hot-update assembly, hands the metadata to the
/// hot-update runtime and loads the game assembly. Every member is static.
/// </summary>
public class HotDllMgr : Component
{
    private const string GameAssemblyFile = "Assembly-CSharp.dll";

    public static List<string> AOTMetaAssemblyNames { get; } = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    public static List<string> hotPath { get; } = [GameAssemblyFile];

    // The gathered images, by assembly file name. They belong to the running engine, like the
    // bundles they were read from.
    private static Dictionary<string, byte[]> s_assetDatas => EngineRuntime.Current.Services.GetOrAdd(static () => new GatheredImages()).Images;

    /// <summary>Reads the four images from their bundles and loads them; does nothing when the version flow is off.</summary>
    public static void InitAot()
    {
        if (!GameDefine.isVersion)
        {
            return;
        }

        foreach (string name in AOTMetaAssemblyNames)
        {
            s_assetDatas[name] = LoadImageFromBundle(name);
        }

        foreach (string name in hotPath)
        {
            s_assetDatas[name] = LoadImageFromBundle(name);
        }

        // A downloaded image the runtime refuses is healed like a bundle that does not open.
        if (LoadMetadataForAOTAssemblies() is (string refused, MetadataResult result))
        {
            RefuseIfDownloaded(refused, "the runtime refused its metadata: " + result);
        }

        try
        {
            HotRuntime.LoadAssembly(GetAssetData(GameAssemblyFile));
        }
        catch (BadImageFormatException e)
        {
            RefuseIfDownloaded(GameAssemblyFile, e.Message);
            throw;
        }
    }

    private static void RefuseIfDownloaded(string image, string reason)
    {
        string bundle = BundleOf(image);
        if (VersionMgr.instance is { } versions && versions.HealDownloadedFile(bundle, $"the code image {image} was refused: {reason}"))
        {
            throw new InvalidDataException($"The downloaded code image {image} was refused ({reason}); its bundle was removed.");
        }
    }

    private static string BundleOf(string image) => ("appres/hybrid/" + image + ".bytes").ToLowerInvariant();

    public static void LoadAot()
    {
        LoadMetadataForAOTAssemblies();
        HotRuntime.LoadAssembly(GetAssetData(GameAssemblyFile));
    }

    /// <summary>The gathered image of <paramref name="dllName"/> (exact name); a name never gathered raises.</summary>
    public static byte[] GetAssetData(string dllName)
    {
        Debug.Log("GetAssetData:" + dllName);
        return s_assetDatas.TryGetValue(dllName, out byte[]? image)
            ? image
            : throw new KeyNotFoundException($"No hot-code image named '{dllName}' was gathered.");
    }

    /// <summary>Reads the images from the packed assets directory in a routine on the launch controller, then loads them.</summary>
    public static void StartDownLoad(Action? complate)
    {
        Debug.Log("StartDownLoad");
        GameEntry host = GameEntry.instance
            ?? throw new InvalidOperationException("StartDownLoad runs on the launch controller, which is not running.");
        host.StartRoutine(DownLoadAssets(complate));
    }

    // Every image is offered; the first one the runtime refused is returned.
    private static (string Name, MetadataResult Result)? LoadMetadataForAOTAssemblies()
    {
        const MetadataMode mode = MetadataMode.SuperSet;
        (string, MetadataResult)? refused = null;
        foreach (string name in AOTMetaAssemblyNames)
        {
            byte[] image = GetAssetData(name);
            MetadataResult ret = HotRuntime.LoadMetadataForAotAssembly(image, mode);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, ret));
            if (ret != MetadataResult.OK)
            {
                refused ??= (name, ret);
            }
        }

        return refused;
    }

    private static IEnumerator DownLoadAssets(Action? onDownloadComplete)
    {
        var assets = new List<string> { "Android/HotUpdate/" + GameAssemblyFile };
        foreach (string name in AOTMetaAssemblyNames)
        {
            assets.Add("Android/AOT/" + name);
        }

        foreach (string asset in assets)
        {
            string url = GetWebRequestPath(asset);
            Debug.Log("start download asset:" + url);
            using WebRequest request = WebRequest.Get(url);
            yield return request.Send();
            if (request.Result != WebRequestResult.Success)
            {
                Debug.Log(request.Error);
                continue;
            }

            byte[] bytes = request.Bytes ?? [];
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "dll:{0}  size:{1}", asset, bytes.Length));
            string key = KeyOf(asset);
            s_assetDatas[key] = bytes;
            Debug.Log("Key:" + key);
        }

        LoadAot();
        onDownloadComplete?.Invoke();
    }

    internal static string KeyOf(string asset)
    {
        if (asset.Contains("AOT", StringComparison.Ordinal))
        {
            return asset.Replace("Android/AOT/", "", StringComparison.Ordinal);
        }

        if (asset.Contains("HotUpdate", StringComparison.Ordinal))
        {
            return asset.Replace("Android/HotUpdate/", "", StringComparison.Ordinal);
        }

        return "";
    }

    private static string GetWebRequestPath(string asset) => GetWebRequestPath(asset, AppInfo.PackedAssetsPath);

    /// <summary>The address of a packed file: "file://" unless the packed directory already is an address; ".dll" gets ".bytes".</summary>
    internal static string GetWebRequestPath(string asset, string packedAssetsPath)
    {
        string path = packedAssetsPath + "/" + asset;
        if (!path.Contains("://", StringComparison.Ordinal))
        {
            path = "file://" + path;
        }

        if (path.EndsWith(".dll", StringComparison.Ordinal))
        {
            path += ".bytes";
        }

        return path;
    }

    private static byte[] LoadImageFromBundle(string name)
    {
        RawAsset asset = SimpleLoader.Load<RawAsset>("appres/hybrid/" + name + ".bytes")
            ?? throw new InvalidOperationException($"The hot-code image '{name}' could not be loaded from its bundle.");
        return asset.Bytes;
    }

    /// <summary>Forgets the gathered images (tests start each case clean).</summary>
    internal static void ResetForTests() => EngineRuntime.CurrentOrNull?.Services.Set<GatheredImages>(null);

    private sealed class GatheredImages
    {
        public Dictionary<string, byte[]> Images { get; } = new(StringComparer.Ordinal);
    }
}
