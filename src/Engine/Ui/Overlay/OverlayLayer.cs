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
