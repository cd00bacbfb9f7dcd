using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using AssetBundleFramework;
using Engine.Platform;
using Engine.Scenes;
using Engine.Window;
using Formats.ResourceLists;
using TarnelGame.Url;

namespace Bench.Versioning;

/// <summary>
/// "update-download BASE_URL LIST OUT_DIR [--paced] [--concurrency N] [--max-bytes-per-second N] [--window] [--kill-at BYTES] [--no-warm-up]":
/// runs the launcher's download step over the files of LIST (lines "name,md5[,size]", as in the
/// server list) from BASE_URL into OUT_DIR, and prints its wall time, frame count, longest frame,
/// the resident memory before the step and the process's peak. Unpaced, frames run back to back;
/// paced, at 60 frames per second as the App runs. "--window" shows the launch scene's real loading
/// screen (its animated tip, bar, counter and transfer line, driven by the step) in a real window
/// (DISPLAY must be set), and adds the frames' 99th percentile and the frames actually drawn. "--kill-at" kills the process (SIGKILL) once the first file's temporary
/// copy holds that many bytes: what a player's kill leaves for the next start. Unless "--no-warm-up",
/// the first file is fetched once into a side directory before the timed step.
/// </summary>
internal static class UpdateDownloadCommand
{
    public const string Name = "update-download";

    public static int Run(string[] args)
    {
        if (args.Length < 4)
        {
            Console.Error.WriteLine($"usage: {Name} BASE_URL LIST OUT_DIR [--paced] [--concurrency N] [--window] [--kill-at BYTES]");
            return 2;
        }

        string baseUrl = args[1];
        ResourceList list = ResourceList.Parse("version,1\n" + File.ReadAllText(args[2]), ResourceListKind.Server);
        ResourceListEntry[] files = [.. list.Entries];
        string outDir = Path.GetFullPath(args[3]);
        bool paced = args.Contains("--paced");
        bool window = args.Contains("--window");
        long? killAt = Option(args, "--kill-at") is string kill ? long.Parse(kill, CultureInfo.InvariantCulture) : null;
        Log.SetSinks();
        Debug.EnableLog = false;

        var settings = new Settings { ["ui.systemFonts"] = "false" };
        if (Option(args, "--concurrency") is string concurrency)
        {
            settings[VersionMgr.ConcurrencySetting] = concurrency;
        }

        if (Option(args, "--max-bytes-per-second") is string cap)
        {
            settings[global::Engine.Net.BandwidthLimit.Setting] = cap;
        }

        Directory.CreateDirectory(outDir);
        using var runtime = new EngineRuntime(settings, outDir);
        using IWindowBackend? backend = window ? new RaylibWindowBackend(DesignScreen.DefaultWindowWidth, DesignScreen.DefaultWindowHeight, "update-download bench") : null;
        if (backend is not null)
        {
            runtime.Backend = new WindowFrameBackend(backend);
        }

        LaunchLinks.Override = backend is null ? new QuietLinks() : new ScreenLinks(ShowLoadingScreen(runtime));

        // Warm-up: the first file once into a side directory (JIT, connection pool), not timed.
        if (!args.Contains("--no-warm-up"))
        {
            string warmDir = Path.Combine(outDir, ".warm-up");
            DownloadConfig.downLoadPath = warmDir;
            if (!RunStep(runtime, baseUrl, files[..1], paced: false, killAt: null, out _))
            {
                return 1;
            }

            Directory.Delete(warmDir, recursive: true);
        }

        DownloadConfig.downLoadPath = outDir;
        GC.Collect();
        long resting = Status("VmRSS:");
        if (!RunStep(runtime, baseUrl, files, paced, killAt, out StepFigures figures))
        {
            return 1;
        }

        long bytes = files.Sum(f => new FileInfo(Path.Combine(outDir, f.Name)).Length);
        string drawn = backend is RaylibWindowBackend raylib ? string.Create(CultureInfo.InvariantCulture, $" framesDrawn {raylib.FramesPresented}") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"files {files.Length} bytes {bytes} seconds {figures.Elapsed.TotalSeconds:F3} frames {figures.Frames} longestFrameMs {figures.LongestFrame.TotalMilliseconds:F1} p99FrameMs {figures.P99Frame.TotalMilliseconds:F1} framesOver33ms {figures.FramesOver33Ms} restingMiB {resting / 1048576.0:F1} peakMiB {Status("VmHWM:") / 1048576.0:F1}{drawn}"));
        return 0;
    }

    private readonly record struct StepFigures(TimeSpan Elapsed, int Frames, TimeSpan LongestFrame, TimeSpan P99Frame, int FramesOver33Ms);

    // The launch scene without its controller (no consent, no version check): the loading screen
    // alone, started, for the step to drive as the launch would.
    private static Loading ShowLoadingScreen(EngineRuntime runtime)
    {
        string scenes = Path.Combine(AppContext.BaseDirectory, "scenes");
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(scenes, "Launch" + SceneGraph.SceneFileSuffix)))!.AsObject();
        JsonArray objects = scene["objects"]!.AsArray();
        objects.Remove(objects.First(o => (string?)o!["name"] == "GameEntry"));
        runtime.SceneGraph.SceneDirectories.Add(scenes);
        runtime.SceneGraph.Register("LoadingBench", scene.ToJsonString());
        runtime.SceneGraph.Load("LoadingBench");
        runtime.RunFrame(1f / 60f);
        return SceneObject.Find("LoadingScreen")?.GetComponent<Loading>() ?? throw new InvalidOperationException("The launch scene has no loading screen.");
    }

    private static bool RunStep(EngineRuntime runtime, string baseUrl, ResourceListEntry[] files, bool paced, long? killAt, out StepFigures figures)
    {
        var manager = new VersionMgr { downCdnResVersion = "1.0.1" };
        foreach (ResourceListEntry file in files)
        {
            manager.listNeedUpdate.Add(new ResItem { res_path = file.Name, res_md5 = file.Digest, res_url = baseUrl + file.Name, res_size = file.Size });
        }

        string killWatch = global::Engine.Storage.AtomicFile.TempPathOf(Path.Combine(DownloadConfig.downLoadPath, files[0].Name));
        bool done = false;
        int frames = 0;
        TimeSpan longest = TimeSpan.Zero;
        var spans = new List<double>(4096);
        int over = 0;
        var watch = Stopwatch.StartNew();
        runtime.Clock.RealTimeSource = () => watch.Elapsed.TotalSeconds;
        manager.DownLoadFiles(_ => { }, () => done = true);
        TimeSpan frameTime = TimeSpan.FromSeconds(1.0 / 60);
        TimeSpan last = watch.Elapsed;
        while (!done)
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(10))
            {
                Console.Error.WriteLine("the download step did not end");
                figures = new StepFigures(watch.Elapsed, frames, longest, P99(spans), over);
                return false;
            }

            TimeSpan frameStart = watch.Elapsed;
            runtime.RunFrame((float)(frameStart - last).TotalSeconds);
            last = frameStart;
            frames++;
            TimeSpan spent = watch.Elapsed - frameStart;
            longest = spent > longest ? spent : longest;
            spans.Add(spent.TotalMilliseconds);
            if (spent > TimeSpan.FromMilliseconds(33))
            {
                over++;
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {frames}: {spent.TotalMilliseconds:F1} ms, file {manager._downloadIndex}, gen0/1/2 {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
            }
            if (killAt is long limit && File.Exists(killWatch) && new FileInfo(killWatch).Length >= limit)
            {
                Process.GetCurrentProcess().Kill();
            }

            if (paced && frameTime - spent is { Ticks: > 0 } rest)
            {
                Thread.Sleep(rest);
            }
        }

        figures = new StepFigures(watch.Elapsed, frames, longest, P99(spans), over);
        return true;
    }

    private static TimeSpan P99(List<double> spans)
    {
        if (spans.Count == 0)
        {
            return TimeSpan.Zero;
        }

        spans.Sort();
        return TimeSpan.FromMilliseconds(spans[Math.Min(spans.Count - 1, (int)Math.Ceiling(0.99 * spans.Count) - 1)]);
    }

    private static string? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static long Status(string field)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
            {
                return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }

    // The download step on the real loading screen, as the launch controller drives it.
    private sealed class ScreenLinks(Loading loading) : ILaunchLinks
    {
        public Action NetErrorRetry => () => { };

        public NetUrl NetUrl { get; } = new();

        public void SetLoading(float value) => loading.SetLoading(value);

        public void ShowTransfer(string text) => loading.ShowTransfer(text);

        public void ShowNoSpace(long missingBytes, Action retry) => loading.ShowNotice(TransferText.NoSpaceTitle, TransferText.NoSpaceMessage(missingBytes), retry);

        public void ShowNetError(Action? retry) => loading.ShowNetError(retry);

        public void HideNetError() => loading.HideNetError();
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

        public void HideNetError()
        {
        }
    }
}
