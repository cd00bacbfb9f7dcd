using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Engine.Bundles;

namespace Bench.Versioning;

/// <summary>
/// "bundle-patch make DIR [ASSETS] [ASSET_KIB] [CHANGED_KIB]": two versions of a bundle of ASSETS
/// random assets (64 of 1 MiB by default) where one asset differs in CHANGED_KIB KiB (the whole
/// asset by default), their plaintexts for the zstd command line, and the patch between them.
/// "bundle-patch apply BASE PATCH OUT [RUNS]": applies the patch, printing the best time, the
/// output rate, and the memory the process held before the first apply and at its peak.
/// </summary>
internal static class BundlePatchCommand
{
    public const string Name = "bundle-patch";
    private const string Key = "BenchBundleKey16";

    public static int Run(string[] args)
    {
        if (args.Length >= 3 && args[1] == "make")
        {
            int assets = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 64;
            int assetKib = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 1024;
            int changedKib = args.Length > 5 ? int.Parse(args[5], CultureInfo.InvariantCulture) : assetKib;
            return Make(args[2], assets, assetKib * 1024, changedKib * 1024);
        }

        if (args.Length >= 5 && args[1] == "apply")
        {
            int runs = args.Length > 5 ? int.Parse(args[5], CultureInfo.InvariantCulture) : 5;
            return Apply(args[2], args[3], args[4], runs);
        }

        Console.Error.WriteLine("usage: bundle-patch make DIR [ASSETS] [ASSET_KIB] [CHANGED_KIB] | bundle-patch apply BASE PATCH OUT [RUNS]");
        return 2;
    }

    private static int Make(string directory, int assets, int assetBytes, int changedBytes)
    {
        Directory.CreateDirectory(directory);
        var random = new Random(30);
        var contents = new byte[assets][];
        for (int i = 0; i < assets; i++)
        {
            contents[i] = new byte[assetBytes];
            random.NextBytes(contents[i]);
        }

        using ECDsa signer = BundleSigning.CreateKey();
        string v1 = Path.Combine(directory, "v1.bundle");
        string v2 = Path.Combine(directory, "v2.bundle");
        Write(v1, contents, signer);
        int changed = assets / 2;
        byte[] edit = new byte[changedBytes];
        random.NextBytes(edit);
        edit.CopyTo(contents[changed], (assetBytes - changedBytes) / 2);
        Write(v2, contents, signer);

        byte[] key = BundleFormat.KeyFromText(Key);
        File.WriteAllBytes(Path.Combine(directory, "v1.plain"), BundlePlaintext.Read(v1, key, hash: false).Data);
        File.WriteAllBytes(Path.Combine(directory, "v2.plain"), BundlePlaintext.Read(v2, key, hash: false).Data);
        var watch = Stopwatch.StartNew();
        byte[] patch = BundlePatchMaker.Make(v1, v2, Key);
        double seconds = watch.Elapsed.TotalSeconds;
        File.WriteAllBytes(Path.Combine(directory, "v1-v2.patch"), patch);
        Console.WriteLine(FormattableString.Invariant($"bundle {new FileInfo(v2).Length} bytes, patch {patch.Length} bytes, made in {seconds:F2} s"));
        return 0;
    }

    private static void Write(string path, byte[][] contents, ECDsa signer)
    {
        var writer = new BundleWriter { DeriveNonces = true };
        for (int i = 0; i < contents.Length; i++)
        {
            writer.AddRaw($"asset{i:D3}.bytes", contents[i]);
        }

        writer.WriteToFile(path, Key, signer);
    }

    private static int Apply(string basePath, string patchPath, string outPath, int runs)
    {
        byte[] patch = File.ReadAllBytes(patchPath);
        WarmUp(Path.GetDirectoryName(Path.GetFullPath(outPath))!);
        long before = StatusKib("VmRSS");
        double best = double.MaxValue;
        long peak = 0;
        BundlePatchResult result = default;
        for (int i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            using (var output = new FileStream(outPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                result = BundlePatcher.Apply(basePath, new MemoryStream(patch, writable: false), Key, output, long.MaxValue);
            }

            best = Math.Min(best, watch.Elapsed.TotalSeconds);
            if (i == 0)
            {
                // The peak of one apply; later runs only time it (their garbage would add to the peak).
                peak = StatusKib("VmHWM");
            }

            GC.Collect();
        }

        Console.WriteLine(FormattableString.Invariant(
            $"output {result.Length} bytes md5 {result.Md5}, best {best:F3} s = {result.Length / best / 1e6:F0} MB/s; rss before {before / 1024} MiB, peak {peak / 1024} MiB, peak - before {(peak - before) / 1024} MiB"));
        return 0;
    }

    // One apply of a small pair first: the code it runs is compiled and its threads exist, so the
    // peak that follows is the big file's own.
    private static void WarmUp(string directory)
    {
        using ECDsa signer = BundleSigning.CreateKey();
        string small1 = Path.Combine(directory, "warm1.bundle");
        string small2 = Path.Combine(directory, "warm2.bundle");
        byte[] asset = new byte[200_000];
        new Random(1).NextBytes(asset);
        Write(small1, [asset], signer);
        asset[100] ^= 1;
        Write(small2, [asset], signer);
        byte[] patch = BundlePatchMaker.Make(small1, small2, Key);
        BundlePatcher.Apply(small1, new MemoryStream(patch), Key, Stream.Null, long.MaxValue);
        File.Delete(small1);
        File.Delete(small2);
        GC.Collect();
    }

    private static long StatusKib(string field)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
            {
                return long.Parse(line.AsSpan(field.Length + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }
}
