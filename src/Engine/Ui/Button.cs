using Engine.Window;

namespace Engine.Ui;

/// <summary>
/// A clickable rectangle: a click is a press and a release inside it (nothing drawn above it in the
/// way); handlers run in the order they were added. Drawn in its colour (or sprite), darker while pressed.
/// </summary>
public sealed class Button : UiControl
{
    private readonly SpriteSlot _look = new();

    public UiEvent OnClick { get; } = new();

    public Rgba Color { get; set; } = new(0xE0, 0xE0, 0xE0);

    /// <summary>Colour while held down; none darkens <see cref="Color"/>.</summary>
    public Rgba? PressedColor { get; set; }

    public Sprite? Sprite
    {
        get => _look.Sprite;
        set => _look.Sprite = value;
    }

    public string? SpritePath
    {
        get => _look.Path;
        set => _look.Path = value;
    }

    public SliceBorder Border
    {
        get => _look.Border;
        set => _look.Border = value;
    }

    /// <summary>Runs the click handlers as a click would.</summary>
    public void Click() => OnClick.Invoke();

    protected override void OnClicked() => Click();

    protected internal override void Draw(IRenderer renderer)
    {
        Rgba color = IsPressed ? PressedColor ?? Color.Scaled(0.7f) : Color;
        if (color.A == 0)
        {
            return;
        }

        _look.Draw(renderer, Bounds, color, 1f);
    }
}
