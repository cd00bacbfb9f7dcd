using Engine.Window;

namespace Engine.Ui;

/// <summary>
/// An on/off box. A click flips it; handlers of <see cref="OnValueChanged"/> run only when the value
/// really changes, whether by a click or from code.
/// </summary>
public sealed class Toggle : UiControl
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn)
            {
                return;
            }

            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without running the handlers.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public Rgba Color { get; set; } = Rgba.White;

    public Rgba CheckColor { get; set; } = new(0x2E, 0x9E, 0x44);

    /// <summary>Draw the check mark itself (off when the scene shows its own mark object).</summary>
    public bool DrawCheck { get; set; } = true;

    protected override void OnClicked() => IsOn = !IsOn;

    protected internal override void Draw(IRenderer renderer)
    {
        UiRect bounds = Bounds;
        Rgba box = IsPressed ? Color.Scaled(0.8f) : Color;
        if (box.A > 0)
        {
            renderer.FillRect(bounds, box);
        }

        if (_isOn && DrawCheck)
        {
            renderer.FillRect(bounds.Inset(Math.Min(bounds.Width, bounds.Height) * 0.2f), CheckColor);
        }
    }
}
