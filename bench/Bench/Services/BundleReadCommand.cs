/*
 * Measures what opening a signed, encrypted bundle costs on top of reading its bytes. Run writes a
 * bundle of random data to a per-process temporary directory, checks once that OpenAndLoad returns
 * the same data, then times a plain read and OpenAndLoad in turn on that file. Median reduces each
 * list of timings to one figure, and the directory is deleted even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Platform;

namespace Bench.Services;

/// <summary>
/// "bundle-read [MIB] [ROUNDS]": a bundle of one raw asset of MIB MiB (default 64), opened and its
/// asset taken out (read, signature check, decryption) against a raw read of the same file
/// (File.ReadAllBytes), interleaved, page cache warm; prints both medians and their ratio.
/// </summary>
internal static class BundleReadCommand
{
    public const string Name = "bundle-read";
    private const string Key = "BenchKey00000016";

    public static int Run(string[] args)
    {
        int mib = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64;
        int rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 15;
        Log.SetSinks();
        string directory = Path.Combine(Path.GetTempPath(), "bundle-read-" + Environment.ProcessId);
        Directory.CreateDirectory(directory);
        try
        {
            string path = Path.Combine(directory, "big.bytes");
            using ECDsa signer = BundleSigning.CreateKey();
            // The public key must come from the signer, and the text key must be the one given to
            // WriteToFile below, for the bundle to open.
            BundleKeys keys = BundleKeys.None.WithPublisherKey(BundleSigning.ExportPublicKey(signer)).WithDecryptionKey(Key);
            // The product is an int, so MIB must stay below 2048.
            byte[] asset = RandomNumberGenerator.GetBytes(mib * 1024 * 1024);
            new BundleWriter().AddRaw("big", asset).WriteToFile(path, Key, signer);
            if (!OpenAndLoad(path, keys).AsSpan().SequenceEqual(asset))
            {
                Console.Error.WriteLine("the bundle does not give its asset back");
                return 1;
            }

            var raw = new List<double>();
            var open = new List<double>();
            for (int i = 0; i < rounds + 2; i++)
            {
                var watch = Stopwatch.StartNew();
                int length = File.ReadAllBytes(path).Length;
                double rawSeconds = watch.Elapsed.TotalSeconds;
                watch.Restart();
                // Subtracting uses both results; the difference is the bundle's size beyond its
                // asset.
                length -= OpenAndLoad(path, keys).Length;
                double openSeconds = watch.Elapsed.TotalSeconds;
                // Runs after both times are taken, so collecting this round's large arrays is not
                // charged to either and less garbage reaches the next round.
                GC.Collect();
                if (i >= 2)
                {
                    // The first two rounds warm the code and the page cache.
                    raw.Add(rawSeconds);
                    open.Add(openSeconds);
                }

                GC.KeepAlive(length);
            }

            double rawMedian = Median(raw);
            double openMedian = Median(open);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{mib} MiB bundle, {rounds} interleaved rounds: raw read {rawMedian * 1000:F1} ms, open + load {openMedian * 1000:F1} ms ({openMedian / rawMedian:F2}x the raw read)"));
            return 0;
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    private static byte[] OpenAndLoad(string path, BundleKeys keys)
    {
        // A null bundle becomes an exception, so a failed open cannot be timed as a fast one.
        AssetBundle bundle = AssetBundle.LoadFromFile(path, keys, out _) ?? throw new InvalidOperationException("the bundle does not open");
        var asset = (RawAsset)bundle.LoadAsset("big")!;
        // Unloading is part of the timed work; the asset's bytes are read after it and must
        // outlive the bundle.
        bundle.Unload();
        return asset.Bytes;
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's list in place. 15 values give index 7, the middle one; an even count
        // gives the upper of the two middle values, and an empty list throws, so ROUNDS must be at
        // least 1.
        values.Sort();
        return values[values.Count / 2];
    }
}
