/*
 * Times the start-up path of the hot code in a process that has run nothing before it, or reads
 * the same images raw for comparison. TryRun picks the mode from the first argument and reports
 * whether it took the command line. Load keeps one stopwatch running from its first line and
 * prints differences between readings, so the order of its steps decides which cost lands in which
 * figure.
 */
using System.Diagnostics;
using AssetBundleFramework;
using Engine.Bundles;
using Engine.Hot;
using Engine.Platform;
using Engine.Scenes;
using TarnelGame.Hot;

namespace Bench.Loaders;

/// <summary>
/// Cold-start measure of the hot code hand-over, one process per run (driven by bench/loaders-cold.sh):
/// "load" runs InitAot and instantiates the entry template from the sample content's packed bundles
/// in a fresh process; "raw" only reads the four images' bytes, the floor any loader pays.
/// </summary>
internal static class HotLoadColdStart
{
    private static readonly string[] s_images = ["mscorlib.dll", "System.dll", "System.Core.dll", "Assembly-CSharp.dll"];

    public static bool TryRun(string[] args)
    {
        // Arguments without the prefix are left to the caller by returning false, while a prefixed
        // but unknown mode throws below.
        if (args.Length < 2 || !args[0].StartsWith("loaders-", StringComparison.Ordinal))
        {
            return false;
        }

        switch (args[0])
        {
            case "loaders-load":
                Load(settingsFile: args[1], dataDir: args[2]);
                break;
            case "loaders-raw":
                Raw(stage: args[1]);
                break;
            default:
                throw new ArgumentException("Modes: loaders-load SETTINGS DATADIR, loaders-raw STAGE.");
        }

        return true;
    }

    private static void Load(string settingsFile, string dataDir)
    {
        var watch = Stopwatch.StartNew();
        Settings settings = Settings.FromFile(settingsFile);
        using var runtime = new EngineRuntime(settings, dataDir);
        double setupMs = watch.Elapsed.TotalMilliseconds;
        // The probe splits the work into single images. The stopwatch is not paused for it, so a
        // probed run has a larger total, and the steps timed afterwards no longer start cold.
        if (Environment.GetEnvironmentVariable("LOADERS_PROBE") == "1")
        {
            foreach (string image in s_images)
            {
                double t0 = watch.Elapsed.TotalMilliseconds;
                SimpleLoader.Load<RawAsset>("appres/hybrid/" + image + ".bytes");
                Console.WriteLine($"  bundle {image}: {watch.Elapsed.TotalMilliseconds - t0:F1} ms");
            }

            // The range stops before the fourth image, Assembly-CSharp.dll, which is loaded as an
            // assembly below instead of supplying metadata.
            foreach (string image in s_images[..3])
            {
                double t0 = watch.Elapsed.TotalMilliseconds;
                HotRuntime.LoadMetadataForAotAssembly(SimpleLoader.Load<RawAsset>("appres/hybrid/" + image + ".bytes")!.Bytes, MetadataMode.SuperSet);
                Console.WriteLine($"  metadata {image}: {watch.Elapsed.TotalMilliseconds - t0:F1} ms");
            }

            double t1 = watch.Elapsed.TotalMilliseconds;
            HotRuntime.LoadAssembly(SimpleLoader.Load<RawAsset>("appres/hybrid/assembly-csharp.dll.bytes")!.Bytes);
            Console.WriteLine($"  load Assembly-CSharp.dll: {watch.Elapsed.TotalMilliseconds - t1:F1} ms");
        }

        double aotStart = watch.Elapsed.TotalMilliseconds;
        HotDllMgr.InitAot();
        double aotMs = watch.Elapsed.TotalMilliseconds;
        var host = new SceneObject("GameEntry");
        SceneObject entry = SimpleLoader.InstantiateGameObject("AppRes/Entry/entry", host, ".prefab")
            ?? throw new InvalidOperationException("The entry template did not instantiate.");
        // An instantiated object alone would not prove the hand-over; the first component's type
        // must come from the hot assembly, or the timing would describe something else.
        if (entry.Components.Count == 0 || entry.Components[0].GetType().Assembly.GetName().Name != "Assembly-CSharp")
        {
            throw new InvalidOperationException("The entry object does not carry the hot assembly's component.");
        }

        double total = watch.Elapsed.TotalMilliseconds;
        // Runtime and total count from the start of Load, the other two are gaps: readings of 40,
        // 40, 100 and 130 ms print runtime 40, InitAot 60, entry 30 and total 130.
        Console.WriteLine($"in-process ms: runtime {setupMs:F1}, InitAot {aotMs - aotStart:F1}, entry {total - aotMs:F1}, total {total:F1}");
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
