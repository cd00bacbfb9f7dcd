using Engine.Window;

namespace Engine.Ui;

/// <summary>A rectangle filled with a colour, or a sprite (sliced when it has borders) tinted by it.</summary>
public class Image : UiElement
{
    private protected readonly SpriteSlot _picture = new();

    /// <summary>Fill colour without a sprite, tint with one.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The sprite drawn (from an atlas, or loaded by <see cref="SpritePath"/>); none draws the colour.</summary>
    public Sprite? Sprite
    {
        get => _picture.Sprite;
        set => _picture.Sprite = value;
    }

    /// <summary>A PNG file shown whole (relative: beside the application, then in its data path).</summary>
    public string? SpritePath
    {
        get => _picture.Path;
        set => _picture.Path = value;
    }

    /// <summary>Slice borders of the sprite loaded from <see cref="SpritePath"/>, in image pixels.</summary>
    public SliceBorder Border
    {
        get => _picture.Border;
        set => _picture.Border = value;
    }

    protected internal override void Draw(IRenderer renderer) => _picture.Draw(renderer, Bounds, Color, 1f);
}
