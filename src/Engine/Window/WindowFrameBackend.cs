using Engine.Platform;
using Engine.Ui;

namespace Engine.Window;

/// <summary>
/// Plugs a window into the engine's frame: step 7 reads the pointer and maps it through the
/// letterbox to design pixels for the UI; step 8 draws the UI and the overlay, and writes the
/// screenshot when its frame comes.
/// </summary>
public sealed class WindowFrameBackend(IWindowBackend window) : IFrameBackend
{
    private string? _screenshotPath;
    private int _screenshotFrame;

    public IWindowBackend Window { get; } = window ?? throw new ArgumentNullException(nameof(window));

    /// <summary>Played instead of the window's pointer while it has samples.</summary>
    public PointerScript? Script { get; set; }

    /// <summary>True while a screenshot is asked for and not yet taken.</summary>
    public bool ScreenshotPending => _screenshotPath is not null;

    /// <summary>Set once a screenshot was written.</summary>
    public string? ScreenshotWritten { get; private set; }

    /// <summary>Writes a PNG of the window once frame <paramref name="frame"/> (counted from 1) is drawn, or of the last frame when the application quits before it.</summary>
    public void ScreenshotAt(int frame, string path)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frame);
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotFrame = frame;
        // Published last: a log line on another thread may ask for the picture while a frame draws.
        Volatile.Write(ref _screenshotPath, Path.GetFullPath(path));
    }

    public void DeliverInput(EngineRuntime runtime)
    {
        PointerSample sample = Script is { IsPlaying: true } ? Script.Next() : Window.ReadPointer();
        Letterbox box = Letterbox.For(Window.Width, Window.Height);
        runtime.Ui.DeliverPointer(runtime, box.ToDesign(sample.Position), sample.IsDown, taps: sample.Taps, releasedFirst: sample.ReleasedFirst);
    }

    public void Draw(EngineRuntime runtime)
    {
        UiSystem ui = runtime.Ui;
        Window.BeginFrame(ui.Background);
        try
        {
            ui.Draw(runtime, Window.Renderer);
            if (Volatile.Read(ref _screenshotPath) is { } path && (runtime.Clock.FrameCount >= _screenshotFrame || runtime.QuitRequested))
            {
                _screenshotPath = null;
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }

                Window.RequestScreenshot(path);
                ScreenshotWritten = path;
            }
        }
        finally
        {
            Window.EndFrame();
        }
    }
}
