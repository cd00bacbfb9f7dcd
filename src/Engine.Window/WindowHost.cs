using Engine.Platform;

namespace Engine.Window;

/// <summary>How the App's window runs.</summary>
public sealed record WindowHostOptions
{
    public int Width { get; init; } = DesignScreen.DefaultWindowWidth;

    public int Height { get; init; } = DesignScreen.DefaultWindowHeight;

    public string Title { get; init; } = "Launcher";

    /// <summary>Stop after this many frames (none: until the window closes or the application quits).</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the window after the last frame: frame <see cref="Frames"/>, or the frame on which the application quits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// When set, the screenshot is of the frame on which the first log line that contains this text is
    /// written (the next frame when the line comes after that frame's drawing), and the loop goes on.
    /// </summary>
    public string? ScreenshotOnLog { get; init; }

    /// <summary>
    /// Clicks played instead of the mouse, each script from its own log line. A script that starts
    /// while an earlier one still plays takes its place.
    /// </summary>
    public IReadOnlyList<ScriptedClicks> Clicks { get; init; } = [];

    /// <summary>Seconds after which an unchanged screen is drawn again (zero: only when something changed).</summary>
    public double IdleRefreshSeconds { get; init; } = 1;

    /// <summary>The window size from the settings "window.width" and "window.height" (default 540 x 960).</summary>
    public static WindowHostOptions FromSettings(Settings settings) => new()
    {
        Width = Math.Max(1, settings.GetInt("window.width", DesignScreen.DefaultWindowWidth)),
        Height = Math.Max(1, settings.GetInt("window.height", DesignScreen.DefaultWindowHeight)),
        Title = settings.GetString("window.title", "Launcher"),
        IdleRefreshSeconds = Math.Max(0, settings.GetDouble("window.idleRefreshSeconds", 1)),
    };
}

/// <summary>Runs the engine in a window until the window closes, the application quits or the frame limit.</summary>
public static class WindowHost
{
    /// <summary>Opens the native window the options describe and runs the loop in it; returns as <see cref="Run(EngineRuntime, IWindowBackend, WindowHostOptions)"/> does.</summary>
    /// <exception cref="InvalidOperationException">The window could not be opened.</exception>
    public static int Run(EngineRuntime runtime, WindowHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        // The size the player last gave the window wins over the settings'; either is fitted to the screen.
        string dataDirectory = runtime.Application.PersistentDataPath;
        (int width, int height) = WindowFit.ReadSaved(dataDirectory) ?? (options.Width, options.Height);
        using var window = new RaylibWindowBackend(width, height, options.Title, runtime.Application.VSync, fitToScreen: true)
        {
            IdleRefresh = TimeSpan.FromSeconds(options.IdleRefreshSeconds),
        };
        int result = Run(runtime, window, options);
        if ((window.Width, window.Height) != window.OpenedSize && window.Width > 0 && window.Height > 0)
        {
            WindowFit.Save(dataDirectory, window.Width, window.Height);
        }

        return result;
    }

    /// <summary>Runs the loop in <paramref name="window"/>; returns 0, or 1 when a requested screenshot could not be taken.</summary>
    public static int Run(EngineRuntime runtime, IWindowBackend window, WindowHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(options);
        var backend = new WindowFrameBackend(window);
        var triggers = new List<OnLogLine>();
        foreach (ScriptedClicks script in options.Clicks.Where(s => s.Clicks.Count > 0))
        {
            if (script.AfterLog is null)
            {
                backend.Script = PointerScript.FromClicks(script.Clicks);
            }
            else
            {
                triggers.Add(new OnLogLine(script.AfterLog, () => backend.Script = PointerScript.FromClicks(script.Clicks)));
            }
        }

        if (options.ScreenshotPath is { } shot && options.ScreenshotOnLog is { } shotLine)
        {
            // Frame 1 is long past: the next drawing takes the picture.
            triggers.Add(new OnLogLine(shotLine, () => backend.ScreenshotAt(1, shot)));
        }
        else if (options.ScreenshotPath is not null)
        {
            // Without a frame count the picture is of the frame the application quits on.
            int frame = options.Frames is > 0 ? runtime.Clock.FrameCount + options.Frames.Value : int.MaxValue;
            backend.ScreenshotAt(frame, options.ScreenshotPath);
        }

        foreach (OnLogLine trigger in triggers)
        {
            Log.AddSink(trigger);
        }

        IFrameBackend? previous = runtime.Backend;
        runtime.Backend = backend;
        try
        {
            new FrameLoop(runtime)
            {
                FrameLimit = options.Frames,
                ShouldClose = () => window.CloseRequested && !QuitWithScreenshot(runtime, backend),
            }.Run();
        }
        finally
        {
            runtime.Backend = previous;
            foreach (OnLogLine trigger in triggers)
            {
                Log.RemoveSink(trigger);
            }
        }

        if (options.ScreenshotPath is null || File.Exists(backend.ScreenshotWritten))
        {
            return 0;
        }

        // A failed write says so where it happens; a picture never taken has to be told here.
        if (backend.ScreenshotWritten is null && !backend.ScreenshotPending && options.ScreenshotOnLog is { } awaited)
        {
            Log.Error($"No screenshot was taken: no log line contained \"{awaited}\".");
        }

        return 1;
    }

    // A closed window with a screenshot still due runs one last frame with the quit requested: the
    // picture is of that frame, and the quit hooks run at its end.
    private static bool QuitWithScreenshot(EngineRuntime runtime, WindowFrameBackend backend)
    {
        if (!backend.ScreenshotPending || runtime.QuitRequested)
        {
            return false;
        }

        runtime.RequestQuit();
        return true;
    }

    /// <summary>Acts once, on the first line that contains the text (lines may come from any thread).</summary>
    private sealed class OnLogLine(string text, Action action) : ILogSink
    {
        private int _seen;

        public void Write(LogLevel level, string line, object? context)
        {
            if (line.Contains(text, StringComparison.Ordinal) && Interlocked.Exchange(ref _seen, 1) == 0)
            {
                action();
            }
        }
    }
}
