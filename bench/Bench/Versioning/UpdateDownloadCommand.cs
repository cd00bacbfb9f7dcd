using System.Diagnostics;
using System.Globalization;
using AssetBundleFramework;
using Engine.Platform;
using TarnelGame.Url;

namespace Bench.Versioning;

/// <summary>
/// "update-download BASE_URL LIST OUT_DIR [--paced]": runs the launcher's download step over the
/// files of LIST (lines "name,md5") from the content server at BASE_URL into OUT_DIR, one step in
/// this process, and prints its wall time, frame count and the process's peak resident memory.
/// Unpaced, frames run back to back (the step's own cost); paced, at 60 frames per second as the App.
/// </summary>
internal static class UpdateDownloadCommand
{
    public const string Name = "update-download";

    public static int Run(string[] args)
    {
        if (args.Length < 4)
        {
            Console.Error.WriteLine($"usage: {Name} BASE_URL LIST OUT_DIR [--paced]");
            return 2;
        }

        string baseUrl = args[1];
        (string Name, string Md5)[] files = [.. File.ReadAllLines(args[2]).Where(l => l.Length > 0).Select(l => (l[..l.IndexOf(',')], l[(l.IndexOf(',') + 1)..]))];
        string outDir = Path.GetFullPath(args[3]);
        bool paced = args.Contains("--paced");
        Log.SetSinks();
        Debug.EnableLog = false;

        using var host = new TestHost(outDir, new Settings());
        LaunchLinks.Override = new QuietLinks();

        // Warm-up: the first file once into a side directory (JIT, connection pool), not timed.
        string warmDir = Path.Combine(outDir, ".warm-up");
        DownloadConfig.downLoadPath = warmDir;
        if (!RunStep(host, baseUrl, files[..1], paced: false, out _, out _))
        {
            return 1;
        }

        Directory.Delete(warmDir, recursive: true);
        DownloadConfig.downLoadPath = outDir;
        long before = PeakResidentBytes();
        if (!RunStep(host, baseUrl, files, paced, out TimeSpan elapsed, out int frames))
        {
            return 1;
        }

        long bytes = files.Sum(f => new FileInfo(Path.Combine(outDir, f.Name)).Length);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"files {files.Length} bytes {bytes} seconds {elapsed.TotalSeconds:F3} frames {frames} peakMiB {PeakResidentBytes() / 1048576.0:F1} peakBeforeMiB {before / 1048576.0:F1}"));
        return 0;
    }

    private static bool RunStep(TestHost host, string baseUrl, (string Name, string Md5)[] files, bool paced, out TimeSpan elapsed, out int frames)
    {
        var manager = new VersionMgr { downCdnResVersion = "1.0.1" };
        foreach ((string name, string md5) in files)
        {
            manager.listNeedUpdate.Add(new ResItem { res_path = name, res_md5 = md5, res_url = baseUrl + name });
        }

        bool done = false;
        frames = 0;
        var watch = Stopwatch.StartNew();
        manager.DownLoadFiles(_ => { }, () => done = true);
        TimeSpan frameTime = TimeSpan.FromSeconds(1.0 / 60);
        while (!done)
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(10))
            {
                Console.Error.WriteLine("the download step did not end");
                elapsed = watch.Elapsed;
                return false;
            }

            TimeSpan frameStart = watch.Elapsed;
            host.Step();
            frames++;
            if (paced)
            {
                TimeSpan rest = frameTime - (watch.Elapsed - frameStart);
                if (rest > TimeSpan.Zero)
                {
                    Thread.Sleep(rest);
                }
            }
        }

        elapsed = watch.Elapsed;
        return true;
    }

    private static long PeakResidentBytes()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }

    // The download step without a loading screen: progress and dialogs go nowhere.
    private sealed class QuietLinks : ILaunchLinks
    {
        public Action NetErrorRetry => () => { };

        public NetUrl NetUrl { get; } = new();

        public void SetLoading(float value)
        {
        }

        public void ShowTransfer(string text)
        {
        }

        public void ShowNoSpace(long missingBytes, Action retry) => Console.Error.WriteLine($"{missingBytes} more bytes of free space are needed");

        public void ShowNetError(Action? retry) =>
            Console.Error.WriteLine(retry is null ? "a download failed and is requested again" : "the download step failed");
    }
}
