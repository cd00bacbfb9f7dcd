/*
 * Holds one overlay panel's elements in the order they were added, which is also their drawing
 * order from back to front. The layer creates the panel, calls its Advance, Draw and HitButton,
 * and drops it from its list when Close runs. The Add methods build an element and pass it through
 * one private Add, which refuses closed panels and checks the thread. Closing is final: Show can
 * set the visible flag again, but the layer no longer reaches the panel.
 */
using System.Numerics;
using Engine.Window;

namespace Engine.Ui;

/// <summary>A group of overlay elements shown, hidden and closed together.</summary>
public sealed class OverlayPanel
{
    private readonly OverlayLayer _layer;
    private readonly List<OverlayElement> _elements = [];
    private int _order;
    /// <summary>
    /// Seconds left until the panel closes itself; null means no timer is running.
    /// </summary>
    private float? _closeIn;

    internal OverlayPanel(OverlayLayer layer, string name, int order, bool modal, int sequence)
    {
        _layer = layer;
        Name = name;
        _order = order;
        Modal = modal;
        Sequence = sequence;
    }

    public string Name { get; }

    public bool Modal { get; set; }

    public bool Visible { get; set; } = true;

    public bool IsClosed { get; private set; }

    /// <summary>
    /// Opening number handed out by the layer; it breaks ties between equal orders, which List.Sort
    /// alone would not keep in a stable order.
    /// </summary>
    internal int Sequence { get; }

    public int Order
    {
        get => _order;
        set
        {
            _order = value;
            // The layer keeps a sorted copy of its panels, so it must be told to sort again before
            // the next draw or hit test.
            _layer.OrderChanged();
        }
    }

    public IReadOnlyList<OverlayElement> Elements => _elements;

    public IEnumerable<OverlayButton> Buttons => _elements.OfType<OverlayButton>();

    public OverlayRect AddRect(UiRect bounds, Rgba color) => Add(new OverlayRect(this, bounds, color));

    public OverlayText AddText(UiRect bounds, string text, float fontSize = 40f, Rgba? color = null, TextAlignment alignment = TextAlignment.MiddleCenter) =>
        Add(new OverlayText(this, bounds, text, fontSize, color ?? Rgba.White, alignment));

    public OverlayImage AddImage(UiRect bounds, Sprite sprite, Rgba? tint = null) => Add(new OverlayImage(this, bounds, sprite, tint ?? Rgba.White));

    /// <summary>A button with a caption; <paramref name="onClick"/> runs on a press and release inside it.</summary>
    public OverlayButton AddButton(UiRect bounds, string caption, Action onClick, Rgba? color = null, Rgba? captionColor = null, float fontSize = 40f) =>
        Add(new OverlayButton(this, bounds, caption, onClick, color ?? new Rgba(0xE0, 0xE0, 0xE0), captionColor ?? Rgba.Black, fontSize));

    /// <summary>A dialog's card in <see cref="DialogLook"/>: rounded, white.</summary>
    public OverlayImage AddDialogCard(UiRect bounds) => AddImage(bounds, DialogLook.CardShape, DialogLook.Card);

    /// <summary>A dialog's button in <see cref="DialogLook"/>: the primary look for the answer that goes on, the secondary one for every other.</summary>
    public OverlayButton AddDialogButton(UiRect bounds, string caption, Action onClick, bool primary)
    {
        (Rgba fill, Rgba pressed, Rgba ink) = primary ? DialogLook.PrimaryButton : DialogLook.SecondaryButton;
        OverlayButton button = AddButton(bounds, caption, onClick, fill, ink, DialogLook.ButtonFontSize);
        button.Shape = DialogLook.ButtonShape;
        // Without this the button would fall back to its fill scaled by 0.7 while pressed.
        button.PressedColor = pressed;
        return button;
    }

    public void Show() => Visible = true;

    public void Hide() => Visible = false;

    /// <summary>Closes the panel after this many real seconds (a toast); a later call replaces the time.</summary>
    public void CloseAfter(float seconds) => _closeIn = Math.Max(0f, seconds);

    /// <summary>Removes every element (the panel stays open).</summary>
    public void Clear() => _elements.Clear();

    public void Remove(OverlayElement element) => _elements.Remove(element);

    public void Close()
    {
        if (IsClosed)
        {
            return;
        }

        // Checked before any state changes, so a refused call leaves the panel open.
        OverlayLayer.EnsureMainThread("Closing an overlay panel");
        IsClosed = true;
        Visible = false;
        _layer.Remove(this);
    }

    private T Add<T>(T element)
        where T : OverlayElement
    {
        if (IsClosed)
        {
            throw new InvalidOperationException($"The overlay panel '{Name}' is closed.");
        }

        OverlayLayer.EnsureMainThread("Adding to an overlay panel");
        _elements.Add(element);
        return element;
    }

    /// <summary>
    /// Counts down even while the panel is hidden. With CloseAfter(2) and steps of 0.5, the fourth
    /// call reaches zero and closes it; CloseAfter(0) closes on the next call.
    /// </summary>
    internal void Advance(float delta)
    {
        if (_closeIn is float left)
        {
            left -= delta;
            _closeIn = left;
            if (left <= 0f)
            {
                Close();
            }
        }
    }

    internal void Draw(IRenderer renderer)
    {
        for (int i = 0; i < _elements.Count; i++)
        {
            if (_elements[i].Visible)
            {
                _elements[i].Draw(renderer);
            }
        }
    }

    /// <summary>
    /// Searches from the last added element back, so where buttons overlap the one drawn on top
    /// wins. Elements that are not buttons are passed over; the layer decides whether a miss still
    /// swallows the click.
    /// </summary>
    internal OverlayButton? HitButton(Vector2 point)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            if (_elements[i] is OverlayButton b && b.Visible && b.Bounds.Contains(point))
            {
                return b;
            }
        }

        return null;
    }
}
