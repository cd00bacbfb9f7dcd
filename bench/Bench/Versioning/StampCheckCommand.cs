using System.Diagnostics;
using System.Globalization;
using AssetBundleFramework;
using Engine.Platform;

namespace Bench.Versioning;

/// <summary>
/// "stamp-check DIR [FILES] [KIB] [RUNS]": the start-up check of FILES recorded downloaded files of
/// KIB KiB each (defaults 1000 and 64) as the version manager makes it: cold, with no stamp file
/// (every file is hashed), and warm, with the stamps written by the cold run (one stat per file).
/// Prints the best of RUNS for each; the page cache is warm in both, so cold is the hashing cost.
/// </summary>
internal static class StampCheckCommand
{
    public const string Name = "stamp-check";

    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine($"usage: {Name} DIR [FILES] [KIB] [RUNS]");
            return 2;
        }

        string root = Path.GetFullPath(args[1]);
        int count = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1000;
        int kib = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 64;
        int runs = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 5;
        Log.SetSinks();
        var names = new string[count];
        var digests = new string[count];
        var content = new byte[kib * 1024];
        for (int i = 0; i < count; i++)
        {
            names[i] = string.Create(CultureInfo.InvariantCulture, $"appres/b{i / 100}/file{i}.ab");
            Random.Shared.NextBytes(content);
            string path = Path.Combine(root, names[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
            digests[i] = VersionHelper.GetMd5Val(path);
        }

        double cold = double.MaxValue;
        double warm = double.MaxValue;
        for (int run = 0; run < runs; run++)
        {
            File.Delete(Path.Combine(root, FileStamps.FileName));
            cold = Math.Min(cold, Check(root, names, digests, save: true));
            warm = Math.Min(warm, Check(root, names, digests, save: false));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"files {count} kib {kib} coldMs {cold:F1} warmMs {warm:F2}"));
        return 0;
    }

    // What a start does: load the stamps, take each recorded file's digest through them, save them.
    private static double Check(string root, string[] names, string[] digests, bool save)
    {
        var watch = Stopwatch.StartNew();
        FileStamps stamps = FileStamps.Load(root);
        for (int i = 0; i < names.Length; i++)
        {
            if (stamps.DigestOf(names[i]) != digests[i])
            {
                throw new InvalidOperationException($"{names[i]}: wrong digest");
            }
        }

        if (save)
        {
            stamps.Save(names);
        }

        return watch.Elapsed.TotalMilliseconds;
    }
}
