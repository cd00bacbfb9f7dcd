using System.Numerics;
using Engine.Platform;
using Engine.Window;

namespace Engine.Ui;

/// <summary>
/// Panels drawn above the scene (the native host's splash, dialogs, toasts, video overlay), in
/// design pixels like the scene. A visible modal panel takes every click: what lies under it, in
/// the scene or in lower panels, gets none. A panel that is not modal only takes clicks on its
/// buttons. Main thread only.
/// </summary>
public sealed class OverlayLayer
{
    private readonly List<OverlayPanel> _panels = [];
    private readonly List<OverlayPanel> _drawOrder = [];
    private bool _orderDirty;
    private int _nextSequence;

    public IReadOnlyList<OverlayPanel> Panels => _panels;

    /// <summary>True while a visible modal panel blocks the scene's input.</summary>
    public bool IsModalShown
    {
        get
        {
            foreach (OverlayPanel p in _panels)
            {
                if (p.Visible && p.Modal)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Opens an empty panel; higher orders draw above lower ones, equal orders by opening time.</summary>
    public OverlayPanel Open(string name, int order = 0, bool modal = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureMainThread("Opening an overlay panel");
        var panel = new OverlayPanel(this, name, order, modal, _nextSequence++);
        _panels.Add(panel);
        _orderDirty = true;
        return panel;
    }

    /// <summary>The open panel of that name, or none.</summary>
    public OverlayPanel? Find(string name) => _panels.Find(p => p.Name == name);

    public void CloseAll()
    {
        foreach (OverlayPanel p in _panels.ToArray())
        {
            p.Close();
        }
    }

    /// <summary>Overlay state has one owner: code on other threads posts a native message instead.</summary>
    internal static void EnsureMainThread(string operation)
    {
        EngineRuntime.CurrentOrNull?.EnsureMainThread(operation);
    }

    internal void Remove(OverlayPanel panel)
    {
        _panels.Remove(panel);
        _orderDirty = true;
    }

    internal void OrderChanged() => _orderDirty = true;

    internal void Advance(float unscaledDelta)
    {
        for (int i = _panels.Count - 1; i >= 0; i--)
        {
            if (i < _panels.Count)
            {
                _panels[i].Advance(unscaledDelta);
            }
        }
    }

    internal void Draw(IRenderer renderer)
    {
        foreach (OverlayPanel panel in DrawOrder())
        {
            if (panel.Visible)
            {
                panel.Draw(renderer);
            }
        }
    }

    /// <summary>The button a click at this point goes to, and whether the overlay swallowed the point.</summary>
    internal bool HitTest(Vector2 point, out IClickTarget? target)
    {
        List<OverlayPanel> order = DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            OverlayPanel panel = order[i];
            if (!panel.Visible)
            {
                continue;
            }

            target = panel.HitButton(point);
            if (target is not null || panel.Modal)
            {
                return true;
            }
        }

        target = null;
        return false;
    }

    private List<OverlayPanel> DrawOrder()
    {
        if (_orderDirty)
        {
            _orderDirty = false;
            _drawOrder.Clear();
            _drawOrder.AddRange(_panels);
            _drawOrder.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        }

        return _drawOrder;
    }
}

/// <summary>A group of overlay elements shown, hidden and closed together.</summary>
public sealed class OverlayPanel
{
    private readonly OverlayLayer _layer;
    private readonly List<OverlayElement> _elements = [];
    private int _order;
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

    internal int Sequence { get; }

    public int Order
    {
        get => _order;
        set
        {
            _order = value;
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

/// <summary>An element of an overlay panel; its rectangle is in design pixels (top-left origin).</summary>
public abstract class OverlayElement
{
    private protected OverlayElement(OverlayPanel panel, UiRect bounds)
    {
        Panel = panel;
        Bounds = bounds;
    }

    public OverlayPanel Panel { get; }

    public UiRect Bounds { get; set; }

    public bool Visible { get; set; } = true;

    internal abstract void Draw(IRenderer renderer);
}

public sealed class OverlayRect : OverlayElement
{
    internal OverlayRect(OverlayPanel panel, UiRect bounds, Rgba color)
        : base(panel, bounds) => Color = color;

    public Rgba Color { get; set; }

    internal override void Draw(IRenderer renderer) => renderer.FillRect(Bounds, Color);
}

public sealed class OverlayImage : OverlayElement
{
    internal OverlayImage(OverlayPanel panel, UiRect bounds, Sprite sprite, Rgba tint)
        : base(panel, bounds)
    {
        Sprite = sprite;
        Tint = tint;
    }

    public Sprite Sprite { get; set; }

    public Rgba Tint { get; set; }

    internal override void Draw(IRenderer renderer)
    {
        Span<ImagePatch> patches = stackalloc ImagePatch[SliceGeometry.MaxPatches];
        int count = SliceGeometry.Slice(Sprite.Rect, Sprite.Border, Bounds, 1f, patches);
        for (int i = 0; i < count; i++)
        {
            renderer.DrawImage(Sprite.Image, patches[i].Source, patches[i].Destination, Tint);
        }
    }
}

/// <summary>A text of an overlay panel (rich text, wrapping and alignment as in labels).</summary>
public sealed class OverlayText : OverlayElement
{
    internal OverlayText(OverlayPanel panel, UiRect bounds, string text, float fontSize, Rgba color, TextAlignment alignment)
        : base(panel, bounds)
    {
        Block.Text = text;
        Block.FontSize = fontSize;
        Block.Color = color;
        Block.Alignment = alignment;
    }

    public TextBlock Block { get; } = new();

    public string Text
    {
        get => Block.Text;
        set => Block.Text = value;
    }

    internal override void Draw(IRenderer renderer) => Block.Draw(renderer, Bounds);
}

/// <summary>A clickable overlay rectangle with a caption.</summary>
public sealed class OverlayButton : OverlayElement, IClickTarget
{
    private readonly Action _onClick;

    internal OverlayButton(OverlayPanel panel, UiRect bounds, string caption, Action onClick, Rgba color, Rgba captionColor, float fontSize)
        : base(panel, bounds)
    {
        _onClick = onClick ?? throw new ArgumentNullException(nameof(onClick));
        Color = color;
        Caption.Text = caption;
        Caption.Color = captionColor;
        Caption.FontSize = fontSize;
    }

    public Rgba Color { get; set; }

    /// <summary>The fill while pressed; none: the fill darkened.</summary>
    public Rgba? PressedColor { get; set; }

    /// <summary>A sliced shape the fill tints (rounded corners); none: a plain rectangle.</summary>
    public Sprite? Shape { get; set; }

    public TextBlock Caption { get; } = new();

    public bool IsPressed { get; set; }

    bool IClickTarget.CanTakeClicks => Visible && !Panel.IsClosed && Panel.Visible;

    void IClickTarget.DeliverClick() => _onClick();

    /// <summary>Runs the click action as a click would.</summary>
    public void Click() => _onClick();

    internal override void Draw(IRenderer renderer)
    {
        Rgba fill = IsPressed ? PressedColor ?? Color.Scaled(0.7f) : Color;
        if (Shape is { } shape)
        {
            Span<ImagePatch> patches = stackalloc ImagePatch[SliceGeometry.MaxPatches];
            int count = SliceGeometry.Slice(shape.Rect, shape.Border, Bounds, 1f, patches);
            for (int i = 0; i < count; i++)
            {
                renderer.DrawImage(shape.Image, patches[i].Source, patches[i].Destination, fill);
            }
        }
        else
        {
            renderer.FillRect(Bounds, fill);
        }

        Caption.Draw(renderer, Bounds);
    }
}
