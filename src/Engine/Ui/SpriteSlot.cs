using Engine.Platform;
using Engine.Window;

namespace Engine.Ui;

/// <summary>
/// The picture of an element: a sprite set from code, or a PNG file named in the scene (a relative
/// path is found beside the application, then in its data path). An unreadable file is logged and
/// leaves no sprite, so the element draws its colour.
/// </summary>
internal sealed class SpriteSlot
{
    private string? _path;
    private SliceBorder _border;

    public Sprite? Sprite { get; set; }

    public string? Path
    {
        get => _path;
        set
        {
            _path = value;
            Sprite = string.IsNullOrEmpty(value) ? null : LoadFile(value, _border);
        }
    }

    public SliceBorder Border
    {
        get => _border;
        set
        {
            _border = value;
            if (Sprite is not null && _path is not null)
            {
                Sprite = Sprite with { Border = value };
            }
        }
    }

    /// <summary>Draws the sprite (sliced, cut at the fill amount) or, without one, the colour.</summary>
    public void Draw(IRenderer renderer, UiRect bounds, Rgba color, float fill)
    {
        if (Sprite is not Sprite sprite)
        {
            UiRect part = SliceGeometry.FillRect(bounds, fill);
            if (part.Width > 0)
            {
                renderer.FillRect(part, color);
            }

            return;
        }

        Span<ImagePatch> patches = stackalloc ImagePatch[SliceGeometry.MaxPatches];
        int count = SliceGeometry.Slice(sprite.Rect, sprite.Border, bounds, fill, patches);
        for (int i = 0; i < count; i++)
        {
            renderer.DrawImage(sprite.Image, patches[i].Source, patches[i].Destination, color);
        }
    }

    private static Sprite? LoadFile(string path, SliceBorder border)
    {
        string[] roots = System.IO.Path.IsPathRooted(path)
            ? [""]
            : [AppContext.BaseDirectory, EngineRuntime.HasCurrent ? EngineRuntime.Current.Application.DataPath : AppContext.BaseDirectory];
        foreach (string root in roots)
        {
            string full = System.IO.Path.Combine(root, path);
            if (!File.Exists(full))
            {
                continue;
            }

            try
            {
                return Sprite.Whole(ImageCache.Get(full), border);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.Error($"UI: the image '{full}' could not be read: {e.Message}");
                return null;
            }
        }

        Log.Error($"UI: the image '{path}' was not found.");
        return null;
    }
}
