using Engine.Platform;
using Engine.Window;

namespace Launcher.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        Settings settings = LoadSettings(options);
        using var runtime = new EngineRuntime(settings, options.DataDir);
        using var fileLog = new RollingFileLogSink(Path.Combine(runtime.Application.PersistentDataPath, "logs", "launcher.log"));
        Log.SetSinks(new ConsoleLogSink(), fileLog);
        Log.Info($"Data directory: {runtime.Application.PersistentDataPath}");

        ProductServices services = ProductServices.Start(runtime);
        try
        {
            return Run(runtime, settings, options, services);
        }
        finally
        {
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Run(EngineRuntime runtime, Settings settings, AppOptions options, ProductServices services)
    {
        // The launch scene names the launcher's components: make sure their assembly is loaded.
        _ = typeof(GameEntry).Assembly;

        // The launcher's own lines stay off unless the game turns them on, or a developer asks.
        if (settings.GetBool("log.launcher", false))
        {
            Debug.EnableLog = true;
        }

        runtime.SceneGraph.SceneDirectories.Add(Path.Combine(AppContext.BaseDirectory, "scenes"));
        LaunchWiring.Prepare(runtime, services, options);
        try
        {
            runtime.SceneGraph.Load(options.Scene);
            if (settings.GetBool("log.progress", false))
            {
                LaunchWiring.TraceProgress(runtime);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException)
        {
            Log.Error($"The scene '{options.Scene}' could not be loaded: {e.Message}");
            return 1;
        }

        if (options.Headless)
        {
            if (options.Screenshot is not null)
            {
                Log.Warning("--screenshot needs a window; it is ignored with --headless.");
            }

            new FrameLoop(runtime) { FrameLimit = options.Frames }.Run();
            return 0;
        }

        try
        {
            return WindowHost.Run(runtime, WindowHostOptions.FromSettings(settings) with
            {
                Frames = options.Frames,
                ScreenshotPath = options.Screenshot,
                Clicks = options.Clicks is null ? [] : PointerScript.ParseClicks(options.Clicks),
            });
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            Log.Error($"The window could not run: {e.Message}");
            return 1;
        }
    }

    private static Settings LoadSettings(AppOptions options)
    {
        string file = options.SettingsFile ?? Path.Combine(AppContext.BaseDirectory, "settings.json");
        Settings settings = Settings.FromFile(file);
        settings.MergeEnvironment(Environment.GetEnvironmentVariables());
        settings.MergeArguments(options.Raw);
        return settings;
    }
}
