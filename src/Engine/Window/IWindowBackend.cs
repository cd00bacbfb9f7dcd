using System.Numerics;
using Engine.Ui;

namespace Engine.Window;

/// <summary>
/// The mouse (or touch) as the window saw it this frame, in window pixels: where it is and whether
/// its button is down, the presses that began and ended since the last frame (<paramref name="Taps"/>,
/// a touchpad's tap is over within one), and whether a press held from before ended ahead of them.
/// </summary>
public readonly record struct PointerSample(Vector2 Position, bool IsDown, int Taps = 0, bool ReleasedFirst = false);

/// <summary>A window (or a headless stand-in): its size, input, drawing and screenshots.</summary>
public interface IWindowBackend : IDisposable
{
    int Width { get; }

    int Height { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    IRenderer Renderer { get; }

    /// <summary>Reads the pointer once per frame.</summary>
    PointerSample ReadPointer();

    /// <summary>Starts a frame: clears the window and maps design pixels into the letterbox.</summary>
    void BeginFrame(Rgba background);

    void EndFrame();

    /// <summary>Writes this frame as a PNG file when it ends (call between BeginFrame and EndFrame).</summary>
    void RequestScreenshot(string path);
}
