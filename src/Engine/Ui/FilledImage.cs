using Engine.Window;

namespace Engine.Ui;

/// <summary>An image drawn from its left edge up to <see cref="FillAmount"/> of its width (a progress bar).</summary>
public sealed class FilledImage : Image
{
    private float _fillAmount = 1f;

    /// <summary>The filled fraction, kept within 0..1 (not-a-number counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = SliceGeometry.ClampFill(value);
    }

    protected internal override void Draw(IRenderer renderer) => _picture.Draw(renderer, Bounds, Color, _fillAmount);
}
