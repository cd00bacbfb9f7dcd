using System.Diagnostics;
using AssetBundleFramework;

namespace Bench.Versioning;

/// <summary>
/// "md5file PATH [RUNS]": times VersionHelper.GetMd5Val over one file and prints the best wall time,
/// so a script can set it beside md5sum of the same file.
/// </summary>
internal static class Md5FileCommand
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: md5file PATH [RUNS]");
            return 2;
        }

        string path = args[1];
        int runs = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3;
        // Warm-up: JIT and the page cache, so every timed run reads from memory as md5sum's does.
        string digest = VersionHelper.GetMd5Val(path);
        double best = double.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            string again = VersionHelper.GetMd5Val(path);
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
            if (again != digest)
            {
                Console.Error.WriteLine("digest changed between runs");
                return 1;
            }
        }

        Console.WriteLine($"{digest} {best:F3}");
        return 0;
    }
}
