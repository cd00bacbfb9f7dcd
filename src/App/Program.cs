using Engine.Platform;
using Engine.Scenes;
using Engine.Window;

namespace Launcher.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        StartupTrace.Mark(StartupStage.Main);
        // The shipped settings file is read on the pool while the command line is parsed (used unless it
        // names another): first, since everything after the parsing waits for it.
        Task<Settings> shippedSettings = Task.Run(() => Settings.FromFile(ShippedSettingsFile));
        // On the pool too (it loads the web host's assemblies), so that it overlaps the rest of the start;
        // an early exit just drops it.
        Task<ProductServices> preparing = Task.Run(ProductServices.Prepare);
        // The awaits the start suspends in, each compiled on first use otherwise.
        _ = Task.Run(AsyncAwaitWarmup.CompileAhead);
        CommandLineOutcome commandLine = AppCommandLine.Parse(args, Console.Out, Console.Error);
        if (commandLine.Options is not { } options)
        {
            return commandLine.ExitCode;
        }

        if (options.Verify)
        {
            options = options with { Headless = true };
        }

        // From the first moment on, a signal quits cleanly: before the loop runs it quits on the first frame.
        using var signals = new QuitSignals();
        Settings settings;
        try
        {
            settings = LoadSettings(options, shippedSettings);
            StartupTrace.Mark(StartupStage.SettingsLoaded);
        }
        catch (SettingsFileException e)
        {
            Console.Error.WriteLine($"{AppCommandLine.ExecutableName}: {e.Message}");
            return AppCommandLine.UsageError;
        }

        Task<PublisherKeyRead> publisherKey = PublisherKeyRead.Begin(settings);
        SecureConnectionWarmup.BeginIfWanted(settings);
        if (OpenRuntime(settings, options) is not { } opened)
        {
            return 1;
        }

        using EngineRuntime runtime = opened;
        StartupProfile.Start(settings, runtime.Application.PersistentDataPath);
        using var fileLog = new RollingFileLogSink(Path.Combine(runtime.Application.PersistentDataPath, "logs", "launcher.log"));
        Log.SetSinks(new ConsoleLogSink(), fileLog, new LaunchErrorSink());
        if (StartupTrace.Enabled)
        {
            Log.AddSink(new EntryStartedMark());
        }

        foreach (string warning in SettingsCheck.Warnings(settings))
        {
            Log.Warning(warning);
        }

        ProductServices services = preparing.GetAwaiter().GetResult();
        int exitCode;
        string? lastLine;
        try
        {
            // First, so that the server's start overlaps the rest. Without its server the launch cannot go
            // on: a run without a player ends at once, a window shows the network-error dialog, which the
            // refused requests bring up without a wait.
            services.StartServer(runtime, options.Headless ? runtime.RequestQuit : null);
            Log.Info($"Data directory: {runtime.Application.PersistentDataPath}");
            signals.Attach(runtime);
            // The launch scene is read and parsed on the pool while the rest of the services start. It
            // names the launcher's components: their assembly is loaded first, so that the pool finds them too.
            _ = typeof(GameEntry).Assembly;
            runtime.SceneGraph.SceneDirectories.Add(Path.Combine(AppContext.BaseDirectory, "scenes"));
            PreparedScene scene = runtime.SceneGraph.Prepare(options.Scene);
            services.Start(runtime, publisherKey);
            exitCode = Run(runtime, settings, options, services, scene);
            if (signals.Received is { } signal)
            {
                Log.Info($"Quit on {signal}.");
            }

            (exitCode, lastLine) = Conclude(exitCode, options, services.ServerFailure);
        }
        finally
        {
            signals.Attach(null);
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        // After the services stopped, so that it is the last line of the run.
        if (lastLine is not null)
        {
            if (exitCode == 0)
            {
                Log.Info(lastLine);
            }
            else
            {
                Log.Error(lastLine);
            }
        }

        return exitCode;
    }

    private static int Run(EngineRuntime runtime, Settings settings, AppOptions options, ProductServices services, PreparedScene scene)
    {
        // The launcher's own lines stay off unless the game turns them on, or a developer asks.
        if (settings.GetBool("log.launcher", false))
        {
            Debug.EnableLog = true;
        }

        LaunchWiring.Prepare(runtime, services, options);
        VerifyRun? verify = VerifyRun.Begin(runtime, services, options);
        try
        {
            runtime.SceneGraph.Load(scene);
            StartupTrace.Mark(StartupStage.SceneLoaded);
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

            ConsentWaitNotice? consentWait = options.Consent is null && services.NativeHost is { } host ? new ConsentWaitNotice(runtime, host) : null;
            new FrameLoop(runtime)
            {
                FrameLimit = options.Frames,
                ShouldClose = consentWait is null ? null : () =>
                {
                    consentWait.Check();
                    return false;
                },
            }.Run();
            if (verify is not null)
            {
                verify.Conclude();
                return verify.ExitCode;
            }

            return 0;
        }

        try
        {
            return WindowHost.Run(runtime, WindowHostOptions.FromSettings(settings) with
            {
                Frames = options.Frames,
                ScreenshotPath = options.Screenshot,
                ScreenshotOnLog = options.ScreenshotOnLog,
                Clicks = options.Clicks,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            Log.Error($"The window could not run: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Where the launch stood when the App quit. A headless run that a failure stopped exits with 1,
    /// so scripts see it; one that was only waiting (for consent, for the server) keeps its code.
    /// </summary>
    private static (int ExitCode, string? LastLine) Conclude(int exitCode, AppOptions options, string? serverFailure)
    {
        // A "--verify" run's last line is the check's summary, and its code says whether the content is whole.
        if (options.Verify)
        {
            return (exitCode, null);
        }

        LaunchOutcome outcome = LaunchOutcome.Current;
        // Whatever stage the launch had reached, it had no server from the start.
        if (serverFailure is not null && outcome.Stage is not LaunchStage.Game)
        {
            return (options.Headless ? 1 : exitCode, $"Launch stopped at {LaunchOutcome.Describe(LaunchStage.NotStarted)}: {serverFailure}");
        }

        if (outcome.Stage is LaunchStage.NotStarted or LaunchStage.Game)
        {
            return (exitCode, null);
        }

        string stage = LaunchOutcome.Describe(outcome.Stage);
        if (outcome.StopReason is { } reason)
        {
            return (options.Headless ? 1 : exitCode, $"Launch stopped at {stage}: {reason}");
        }

        return (exitCode, $"The App quit while the launch was at {stage}; no error had stopped it.");
    }

    // A data directory that cannot be made (a file in its place, no permission) is one line, not a stack trace.
    private static EngineRuntime? OpenRuntime(Settings settings, AppOptions options)
    {
        try
        {
            return new EngineRuntime(settings, options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{AppCommandLine.ExecutableName}: The data directory cannot be used: {e.Message}");
            return null;
        }
    }

    private static string ShippedSettingsFile => Path.Combine(AppContext.BaseDirectory, "settings.json");

    private static Settings LoadSettings(AppOptions options, Task<Settings> shipped)
    {
        Settings settings = options.SettingsFile is { } file ? Settings.FromFile(file) : shipped.GetAwaiter().GetResult();
        settings.MergeEnvironment(Environment.GetEnvironmentVariables());
        settings.Override(options.Overrides);
        return settings;
    }
}
