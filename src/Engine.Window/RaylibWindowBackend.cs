using System.Diagnostics;
using System.Numerics;
using Engine.Fonts;
using Engine.Platform;
using Engine.Ui;
using Raylib_cs;
using RaylibImage = Raylib_cs.Image;

namespace Engine.Window;

/// <summary>
/// A native window through raylib: the design screen letterboxed into a resizable window, glyphs
/// from one atlas, one texture per image source made on first use and kept. Owns the process's
/// only raylib window; create it on the main thread.
/// A frame is recorded first and drawn only when it differs from the one on the screen (or a
/// screenshot is due, or the idle refresh comes round): a still screen costs no rasterising, while
/// input is still read every frame.
/// </summary>
public sealed unsafe class RaylibWindowBackend : IWindowBackend, IRenderer
{
    /// <summary>Pixel size glyphs are rasterised at; smaller texts sample the atlas's mipmaps.</summary>
    public const int GlyphBaseSize = 64;

    private static readonly Color s_barColor = new(0, 0, 0, 255);

    private readonly RaylibGlyphAtlas _atlas;
    private readonly List<Texture2D> _textures = [];
    private readonly HashSet<int> _failedImages = [];
    private RecordedFrame _frame = new();
    private RecordedFrame _shown = new();
    private RenderTexture2D _canvas;
    private bool _canvasCurrent;
    private long _shownAt;
    private string? _screenshotPath;
    private bool _disposed;
    private bool _resizeSeen;


    // Every press and release, also those within one frame; none where X11 cannot give them (raylib's state is used).
    private readonly X11ButtonEvents? _buttons;

    /// <param name="fitToScreen">Shrink the window, at its aspect, until it fits the screen it opened on (see <see cref="WindowFit"/>).</param>
    public RaylibWindowBackend(int width, int height, string title, bool vsync = false, IReadOnlyList<FontFace>? faces = null, bool fitToScreen = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // raylib's X11 build crashes instead of failing when there is no display to open.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            EnsureDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no display, or no OpenGL 3.3 driver).");
        }

        Raylib.SetWindowMinSize(DesignScreen.Width / 8, DesignScreen.Height / 8);
        OpenedSize = fitToScreen ? FitToScreen(width, height) : (width, height);

        // The engine's frame loop paces frames; raylib must not wait a second time.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        _buttons = X11ButtonEvents.TryOpen();
        IReadOnlyList<FontFace> fontFaces = faces ?? FontCatalog.Discover();
        Log.Info($"Fonts: drawing with {string.Join(", ", fontFaces.Select(f => $"{f.Family} ({f.Origin})"))}.");
        _atlas = new RaylibGlyphAtlas(fontFaces, GlyphBaseSize);
        StartupTrace.Mark(StartupStage.WindowOpen);
    }

    /// <summary>The size the window opened at, fitted to the screen: a resize the window asked for itself is not the player's.</summary>
    public (int Width, int Height) OpenedSize { get; }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool CloseRequested => Raylib.WindowShouldClose();

    public IRenderer Renderer => this;

    public IGlyphAtlas Glyphs => _atlas;

    /// <summary>An unchanged screen is drawn again after this long (zero: only when it changes), so a window the system lost the pixels of recovers.</summary>
    public TimeSpan IdleRefresh { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Frames drawn to the screen so far (the others were unchanged and skipped).</summary>
    public long FramesPresented { get; private set; }

    public PointerSample ReadPointer()
    {
        if (_buttons is null)
        {
            return new(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        }

        Vector2 origin = Raylib.GetWindowPosition();
        _buttons.Read(new PixelRect((int)origin.X, (int)origin.Y, Width, Height), out int taps, out bool releasedFirst, out Vector2? pointer);
        return new(pointer ?? Raylib.GetMousePosition(), _buttons.IsDown, taps, releasedFirst);
    }

    public void BeginFrame(Rgba background)
    {
        // The fit's own resize may reach the window some frames after it was asked for.
        if (!_resizeSeen && Raylib.IsWindowResized() && (Width, Height) != OpenedSize)
        {
            // Once: a drag resizes on every frame it lasts.
            _resizeSeen = true;
            Log.Info($"Window: resized to {Width}x{Height}; the size is kept for the next start.");
        }

        _atlas.Refresh();
        _frame.Begin(Width, Height, _atlas.Version, background);
    }

    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        bool refreshDue = IdleRefresh > TimeSpan.Zero && Stopwatch.GetElapsedTime(_shownAt, now) >= IdleRefresh;
        bool whole = !_frame.ChangedArea(_shown, out UiRect changed);
        bool unchanged = !whole && (changed.Width <= 0f || changed.Height <= 0f);
        if (_screenshotPath is null && !refreshDue && unchanged)
        {
            // Nothing to draw; the input raylib would have read at the end of a drawn frame is read here.
            Raylib.PollInputEvents();
            return;
        }

        Present(_frame, whole, unchanged ? default : changed);
        (_frame, _shown) = (_shown, _frame);
        _shownAt = now;
        if (FramesPresented++ == 0)
        {
            StartupTrace.Mark(StartupStage.FirstFrameDrawn);
        }
    }

    // A small change is drawn on a canvas that keeps the frame: only the area it touched is drawn
    // again (the software rasteriser's cost is the pixels drawn), then the canvas is copied to the
    // screen. A change over most of the screen (or of its size, atlas or background) is drawn straight
    // to the screen, as before, since the copy would only add to it; the canvas is then out of date
    // and is drawn whole on its next use.
    private void Present(RecordedFrame frame, bool whole, UiRect changed)
    {
        Letterbox box = Letterbox.For(frame.WindowWidth, frame.WindowHeight);
        var viewport = new PixelRect((int)MathF.Round(box.OffsetX), (int)MathF.Round(box.OffsetY), (int)MathF.Round(box.ViewportWidth), (int)MathF.Round(box.ViewportHeight));
        PixelRect redraw = whole ? viewport
            : changed.Width <= 0f || changed.Height <= 0f ? default
            : viewport.Intersect(PixelRect.Around(changed, box));
        bool onCanvas = !whole && 2L * redraw.Width * redraw.Height <= (long)viewport.Width * viewport.Height;
        if (!onCanvas)
        {
            _canvasCurrent = false;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(s_barColor);
            DrawInto(frame, box, viewport);
            Rlgl.DrawRenderBatchActive();
        }
        else
        {
            if (_canvas.Id == 0 || _canvas.Texture.Width != frame.WindowWidth || _canvas.Texture.Height != frame.WindowHeight)
            {
                if (_canvas.Id != 0)
                {
                    Raylib.UnloadRenderTexture(_canvas);
                }

                _canvas = Raylib.LoadRenderTexture(Math.Max(1, frame.WindowWidth), Math.Max(1, frame.WindowHeight));
                _canvasCurrent = false;
            }

            Raylib.BeginTextureMode(_canvas);
            if (!_canvasCurrent)
            {
                Raylib.ClearBackground(s_barColor);
                redraw = viewport;
                _canvasCurrent = true;
            }

            DrawInto(frame, box, redraw);
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            // A straight copy: the canvas's alpha must not blend the picture with what the screen held.
            Rlgl.DisableColorBlend();
            Texture2D canvas = _canvas.Texture;
            Raylib.DrawTextureRec(canvas, new Rectangle(0, 0, canvas.Width, -canvas.Height), Vector2.Zero, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        if (_screenshotPath is not null)
        {
            string path = _screenshotPath;
            _screenshotPath = null;
            RaylibImage shot = Raylib.LoadImageFromScreen();
            bool written = Raylib.ExportImage(shot, path);
            Raylib.UnloadImage(shot);
            if (written)
            {
                Log.Info($"Screenshot written: {path}");
            }
            else
            {
                Log.Error($"The screenshot could not be written to '{path}'.");
            }
        }

        Raylib.EndDrawing();
    }

    private void DrawInto(RecordedFrame frame, Letterbox box, PixelRect area)
    {
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        var camera = new Camera2D(new Vector2(box.OffsetX, box.OffsetY), Vector2.Zero, 0f, box.Scale);
        Raylib.BeginMode2D(camera);
        Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        Raylib.DrawRectangle(0, 0, DesignScreen.Width, DesignScreen.Height, ToColor(frame.Background));
        foreach (ref readonly DrawCommand c in frame.Commands)
        {
            var destination = new Rectangle(c.X, c.Y, c.Width, c.Height);
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    Raylib.DrawRectangleRec(destination, ToColor(c.Color));
                    break;
                case DrawKind.Image:
                    Raylib.DrawTexturePro(_textures[c.Texture], new Rectangle(c.SourceX, c.SourceY, c.SourceWidth, c.SourceHeight), destination, Vector2.Zero, 0f, ToColor(c.Color));
                    break;
                case DrawKind.Glyph:
                    Raylib.DrawTexturePro(_atlas.Texture, new Rectangle(c.SourceX, c.SourceY, c.SourceWidth, c.SourceHeight), destination, Vector2.Zero, 0f, ToColor(c.Color));
                    break;
            }
        }

        Raylib.EndScissorMode();
        Raylib.EndMode2D();
    }

    public void RequestScreenshot(string path) => _screenshotPath = path;

    public void FillRect(UiRect rect, Rgba color) =>
        _frame.Add(new DrawCommand(DrawKind.Rect, 0, rect.X, rect.Y, rect.Width, rect.Height, 0, 0, 0, 0, color));

    public void DrawImage(ImageSource image, UiRect source, UiRect destination, Rgba tint)
    {
        if (TextureOf(image).Id == 0)
        {
            return;
        }

        _frame.Add(new DrawCommand(DrawKind.Image, image.Id, destination.X, destination.Y, destination.Width, destination.Height, source.X, source.Y, source.Width, source.Height, tint));
    }

    public void DrawGlyph(int glyphIndex, float x, float y, float scale, Rgba color)
    {
        Rectangle source = _atlas.Source(glyphIndex);
        _frame.Add(new DrawCommand(DrawKind.Glyph, 0, x, y, source.Width * scale, source.Height * scale, source.X, source.Y, source.Width, source.Height, color));
    }

    private Texture2D TextureOf(ImageSource image)
    {
        int id = image.Id;
        if (id < _textures.Count && _textures[id].Id != 0)
        {
            return _textures[id];
        }

        if (_failedImages.Contains(id))
        {
            return default;
        }

        while (_textures.Count <= id)
        {
            _textures.Add(default);
        }

        byte[] png = image.ReadBytes();
        RaylibImage pixels = Raylib.LoadImageFromMemory(".png", png);
        if (pixels.Data == null)
        {
            _failedImages.Add(id);
            Log.Error($"UI: the image '{image.Name}' could not be decoded.");
            return default;
        }

        Texture2D texture = Raylib.LoadTextureFromImage(pixels);
        Raylib.UnloadImage(pixels);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[id] = texture;
        return texture;
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    // The monitor is known only once the window is open: a window that does not fit is shrunk and
    // centred on it before its first frame.
    private static (int Width, int Height) FitToScreen(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        var screen = new PixelRect((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        // The part of the monitor the window manager leaves to windows, where it says (panels excluded).
        PixelRect area = X11WorkArea.TryRead() is { } work && screen.Intersect(work) is { Width: > 0, Height: > 0 } onMonitor ? onMonitor : screen;
        (int fitWidth, int fitHeight) = WindowFit.Fit(width, height, area.Width, area.Height);
        if ((fitWidth, fitHeight) == (width, height))
        {
            return (width, height);
        }

        Raylib.SetWindowSize(fitWidth, fitHeight);
        Raylib.SetWindowPosition(area.X + ((area.Width - fitWidth) / 2), area.Y + ((area.Height - fitHeight) / 2));
        Log.Info($"Window: {width}x{height} does not fit the {area.Width}x{area.Height} work area of the screen; opened at {fitWidth}x{fitHeight}.");
        return (fitWidth, fitHeight);
    }

    private static void EnsureDisplay(string? display)
    {
        if (string.IsNullOrEmpty(display))
        {
            throw new InvalidOperationException("No display to open a window on: set DISPLAY (or run under xvfb-run), or start with --headless.");
        }

        // A local display ":N" listens on its socket; a remote one is left to the X library.
        if (display.StartsWith(':'))
        {
            string number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                throw new InvalidOperationException($"The display '{display}' is not running: start it (or run under xvfb-run), or start with --headless.");
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (Texture2D t in _textures)
        {
            if (t.Id != 0)
            {
                Raylib.UnloadTexture(t);
            }
        }

        _textures.Clear();
        if (_canvas.Id != 0)
        {
            Raylib.UnloadRenderTexture(_canvas);
        }

        _atlas.Dispose();
        _buttons?.Dispose();
        Raylib.CloseWindow();
    }
}
