using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Bundles;
using Engine.Net;
using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;
using Engine.Window;

namespace Bench.Ui;

/// <summary>
/// "ui-frame [frames] [--labels N] [--sprites N] [--headless]": a real window (DISPLAY must be set; bench/scripts/ui-frame.sh starts Xvfb)
/// with 500 labels and 200 sprites, stepped without pacing. The whole scene moves by a pixel every
/// frame, so every frame is drawn (the window skips a frame that equals the one on the screen; a
/// still scene would measure that skip). Prints the frames drawn, the median and 99th percentile
/// frame time (the whole frame: engine steps, drawing, buffer swap) and bytes allocated per frame on
/// the main thread after warm-up. "--headless" runs the same frame without drawing (the CPU side alone).
/// </summary>
internal static class UiFrameCommand
{
    private static int s_labels = 500;
    private static int s_sprites = 200;
    private const int WarmupFrames = 120;

    // A 16 x 16 PNG, white inside a grey 2-pixel frame, used as a sliced sprite.
    private static readonly byte[] s_png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAABAAAAAQCAYAAAAf8/9hAAAAH0lEQVR42mM4ceLEf0owA9UMIBWMGjBqwHA1YMByIwCPQ7P+pPV3zgAAAABJRU5ErkJggg==");

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1200;
        bool headless = args.Contains("--headless");
        s_labels = Option(args, "--labels", s_labels);
        s_sprites = Option(args, "--sprites", s_sprites);
        string dataDir = Path.Combine(Path.GetTempPath(), "ui-frame-bench-" + Environment.ProcessId);
        var settings = new Settings();
        settings["ui.systemFonts"] = "false";
        using var runtime = new EngineRuntime(settings, dataDir);
        Log.SetSinks(new ConsoleLogSink());
        using IWindowBackend window = headless
            ? new HeadlessWindowBackend()
            : new RaylibWindowBackend(DesignScreen.DefaultWindowWidth, DesignScreen.DefaultWindowHeight, "ui-frame bench");
        runtime.Backend = new WindowFrameBackend(window);
        SceneObject root = Build();

        for (int i = 0; i < WarmupFrames; i++)
        {
            runtime.RunFrame(1f / 60f);
        }

        var times = new double[frames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        int framesAllocating = 0;
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            root.Position = new Vector3(i % 2, 0, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            runtime.RunFrame(1f / 60f);
            watch.Stop();
            times[i] = watch.Elapsed.TotalMilliseconds;
            if (GC.GetAllocatedBytesForCurrentThread() != before)
            {
                framesAllocating++;
            }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);
        string drawn = window is RaylibWindowBackend raylib ? $", {raylib.FramesPresented} frames drawn in all" : "";
        Console.WriteLine($"ui-frame: {s_labels} labels, {s_sprites} sprites, {(headless ? "headless" : "window")} {window.Width}x{window.Height}, {frames} frames after {WarmupFrames} warm-up{drawn}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame time ms: median {Percentile(times, 0.50):F3}  p99 {Percentile(times, 0.99):F3}  max {times[^1]:F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated: {allocated} bytes in {frames} frames ({(double)allocated / frames:F1} per frame), {framesAllocating} frames allocated, {GC.CollectionCount(0) - gcBefore} gen-0 collections"));
        Console.WriteLine($"60 fps held (p99 under 16.7 ms): {(Percentile(times, 0.99) < 1000.0 / 60 ? "yes" : "no")}");
        runtime.Backend = null;
        return 0;
    }

    private static SceneObject Build()
    {
        var atlas = new SpriteAtlas("bench", ImageData.FromPng(s_png), [new SpriteRect("frame", 0, 0, 16, 16), new SpriteRect("corner", 8, 8, 8, 8)]);
        Sprite sliced = Sprite.FromAtlas(atlas, "frame", new SliceBorder(4, 4, 4, 4))!;
        Sprite plain = Sprite.FromAtlas(atlas, "corner")!;
        var root = new SceneObject("root");
        string[] words = ["资源加载中", "隐私政策", "用户协议", "Game is loading", "please wait"];
        for (int i = 0; i < s_labels; i++)
        {
            var o = new SceneObject("label" + i);
            o.SetParent(root);
            o.Position = new Vector3(60 + (i % 5) * 240, 40 + (i / 5) * 19, 0);
            Label label = o.AddComponent<Label>();
            label.Size = new Vector2(230, 18);
            label.FontSize = 16;
            label.Text = string.Create(CultureInfo.InvariantCulture, $"{words[i % words.Length]} <color=#FFFD36>{i % 100}%</color>");
        }

        for (int i = 0; i < s_sprites; i++)
        {
            var o = new SceneObject("sprite" + i);
            o.SetParent(root);
            o.Position = new Vector3(30 + (i % 20) * 54, 200 + (i / 20) * 160, 0);
            Image image = o.AddComponent<Image>();
            image.Size = new Vector2(50, 50);
            image.Sprite = i % 2 == 0 ? sliced : plain;
            image.Color = new Rgba((byte)(i * 13), (byte)(255 - i), 200);
        }

        return root;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        // The fallback also applies when the name is the last argument and has no value after it.
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// Nearest rank, without interpolation: for 1,200 frames p99 is rank 1,188, index 1,187, and
    /// the median is index 599.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
