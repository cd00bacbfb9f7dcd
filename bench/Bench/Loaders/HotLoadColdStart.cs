using System.Diagnostics;
using System.Security.Cryptography;
using AssetBundleFramework;
using Engine.Bundles;
using Engine.Platform;
using Engine.Scenes;
using TarnelGame.Hot;

namespace Bench.Loaders;

/// <summary>
/// Cold-start measure of the hot code hand-over, one process per run (driven by bench/loaders-cold.sh):
/// "setup" writes packed bundles of the four hot-code images and the entry template; "load" runs
/// InitAot and instantiates the entry template in a fresh process; "raw" only reads the four images'
/// bytes, the floor any loader pays.
/// </summary>
internal static class HotLoadColdStart
{
    private static readonly string[] s_images = ["mscorlib.dll", "System.dll", "System.Core.dll", "Assembly-CSharp.dll"];

    public static bool TryRun(string[] args)
    {
        if (args.Length < 2 || !args[0].StartsWith("loaders-", StringComparison.Ordinal))
        {
            return false;
        }

        switch (args[0])
        {
            case "loaders-setup":
                Setup(stage: args[1], output: args[2]);
                break;
            case "loaders-load":
                Load(output: args[1]);
                break;
            case "loaders-raw":
                Raw(stage: args[1]);
                break;
            default:
                throw new ArgumentException("Modes: loaders-setup STAGE OUT, loaders-load OUT, loaders-raw STAGE.");
        }

        return true;
    }

    private static void Setup(string stage, string output)
    {
        const string key = "Gr0veTa11yK3y016";
        string root = Path.Combine(output, "packed", "Android");
        using ECDsa publisher = BundleSigning.CreateKey();
        var dependencies = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        foreach (string image in s_images)
        {
            string bundle = "appres/hybrid/" + image.ToLowerInvariant() + ".bytes";
            new BundleWriter().AddRaw(image, File.ReadAllBytes(Path.Combine(stage, "AppRes/Hybrid", image + ".bytes")))
                .WriteToFile(Path.Combine(root, bundle), key, publisher);
            dependencies.Add(new(bundle, []));
        }

        new BundleWriter().AddObjectTemplate("entry", File.ReadAllText(Path.Combine(stage, "AppRes/Entry/entry.prefab")))
            .WriteToFile(Path.Combine(root, "appres/entry/entry.prefab"), key, publisher);
        dependencies.Add(new("appres/entry/entry.prefab", []));
        new BundleWriter().AddManifest("AssetBundleManifest", new BundleManifest(dependencies))
            .WriteToFile(Path.Combine(root, "Android"), key, publisher);
        File.WriteAllText(Path.Combine(output, "settings.json"), $$"""
            { "app": { "packedDir": "{{Path.GetFullPath(Path.Combine(output, "packed"))}}" },
              "bundle": { "key": "{{key}}", "publicKey": "{{BundleSigning.ExportPublicKey(publisher)}}" } }
            """);
    }

    private static void Load(string output)
    {
        var watch = Stopwatch.StartNew();
        Settings settings = Settings.FromFile(Path.Combine(output, "settings.json"));
        using var runtime = new EngineRuntime(settings, Path.Combine(output, "data"));
        double setupMs = watch.Elapsed.TotalMilliseconds;
        if (Environment.GetEnvironmentVariable("LOADERS_PROBE") == "1")
        {
            foreach (string image in s_images)
            {
                double t0 = watch.Elapsed.TotalMilliseconds;
                SimpleLoader.Load<RawAsset>("appres/hybrid/" + image + ".bytes");
                Console.WriteLine($"  {image}: {watch.Elapsed.TotalMilliseconds - t0:F1} ms");
            }
        }

        HotDllMgr.InitAot();
        double aotMs = watch.Elapsed.TotalMilliseconds;
        var host = new SceneObject("GameEntry");
        SceneObject entry = SimpleLoader.InstantiateGameObject("AppRes/Entry/entry", host, ".prefab")
            ?? throw new InvalidOperationException("The entry template did not instantiate.");
        if (entry.Components.Count == 0 || entry.Components[0].GetType().Assembly.GetName().Name != "Assembly-CSharp")
        {
            throw new InvalidOperationException("The entry object does not carry the hot assembly's component.");
        }

        double total = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"in-process ms: runtime {setupMs:F1}, InitAot {aotMs - setupMs:F1}, entry {total - aotMs:F1}, total {total:F1}");
    }

    private static void Raw(string stage)
    {
        long total = 0;
        foreach (string image in s_images)
        {
            total += File.ReadAllBytes(Path.Combine(stage, "AppRes/Hybrid", image + ".bytes")).Length;
        }

        Console.WriteLine($"bytes: {total}");
    }
}
