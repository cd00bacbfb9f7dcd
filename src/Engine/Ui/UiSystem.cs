using System.Numerics;
using Engine.Platform;
using Engine.Scenes;
using Engine.Window;

namespace Engine.Ui;

/// <summary>
/// The UI of one engine runtime: draws the scene's UI elements in hierarchy order with the overlay
/// above, and turns pointer samples (in design pixels) into presses and clicks. A click is a press
/// and a release on the same control with nothing in the way at both moments; a visible modal
/// overlay panel takes every click.
/// </summary>
public sealed class UiSystem
{
    private IClickTarget? _pressed;
    private bool _wasDown;

    internal UiSystem()
    {
    }

    public OverlayLayer Overlay { get; } = new();

    /// <summary>Colour of the design screen behind the scene.</summary>
    public Rgba Background { get; set; } = new(0x10, 0x14, 0x1C);

    /// <summary>The control held down by the pointer, if any.</summary>
    public IClickTarget? Pressed => _pressed;

    /// <summary>
    /// Applies one frame's pointer state. <paramref name="wentDown"/> and <paramref name="wentUp"/>
    /// report edges seen since the last frame (both can happen within one frame: a quick click).
    /// <paramref name="taps"/> counts presses that began and ended since the last frame, each a click
    /// of its own; <paramref name="releasedFirst"/> says a press held from an earlier frame ended
    /// before them (or before a new press that is still held).
    /// </summary>
    public void DeliverPointer(EngineRuntime runtime, Vector2 designPoint, bool isDown, bool wentDown = false, bool wentUp = false, int taps = 0, bool releasedFirst = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.EnsureMainThread("Delivering UI input");
        Overlay.Advance(runtime.Clock.UnscaledDeltaTime);
        // In the order they happened: the held press ends, then the quick presses, then the state now.
        if (_wasDown && (releasedFirst || taps > 0))
        {
            ReleaseAt(runtime, designPoint);
            _wasDown = false;
        }

        for (int i = 0; i < taps; i++)
        {
            PressAt(runtime, designPoint);
            ReleaseAt(runtime, designPoint);
        }

        wentDown |= isDown && !_wasDown;
        wentUp |= !isDown && _wasDown;
        _wasDown = isDown;

        if (wentDown)
        {
            PressAt(runtime, designPoint);
        }

        if (_pressed is not null && !wentUp)
        {
            // The pressed look follows the pointer in and out of the control.
            _pressed.IsPressed = _pressed.CanTakeClicks && ReferenceEquals(HitTest(runtime, designPoint), _pressed);
        }

        if (wentUp)
        {
            ReleaseAt(runtime, designPoint);
        }
    }

    private void PressAt(EngineRuntime runtime, Vector2 designPoint)
    {
        Release();
        _pressed = HitTest(runtime, designPoint);
        if (_pressed is not null)
        {
            _pressed.IsPressed = true;
        }
    }

    // A release over the control that was pressed clicks it.
    private void ReleaseAt(EngineRuntime runtime, Vector2 designPoint)
    {
        if (_pressed is null)
        {
            return;
        }

        IClickTarget target = _pressed;
        Release();
        if (target.CanTakeClicks && ReferenceEquals(HitTest(runtime, designPoint), target))
        {
            target.DeliverClick();
        }
    }

    /// <summary>What a click at this design point would reach: an overlay button, a scene control or nothing.</summary>
    public IClickTarget? HitTest(EngineRuntime runtime, Vector2 designPoint)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Overlay.HitTest(designPoint, out IClickTarget? overlayTarget))
        {
            return overlayTarget;
        }

        UiElement? top = null;
        IReadOnlyList<SceneObject> roots = runtime.SceneGraph.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            FindTopmost(roots[i], designPoint, ref top);
        }

        if (top is null)
        {
            return null;
        }

        // A click on a caption or picture inside a control belongs to that control.
        for (SceneObject? o = top.Owner; o is not null; o = o.Parent)
        {
            IReadOnlyList<Component> components = o.Components;
            for (int i = components.Count - 1; i >= 0; i--)
            {
                if (components[i] is UiControl control && !control.IsDestroyed)
                {
                    return control;
                }
            }
        }

        return null;
    }

    /// <summary>Draws the scene's UI, then the overlay.</summary>
    public void Draw(EngineRuntime runtime, IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(renderer);
        IReadOnlyList<SceneObject> roots = runtime.SceneGraph.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            DrawObject(roots[i], renderer);
        }

        Overlay.Draw(renderer);
    }

    private static void DrawObject(SceneObject o, IRenderer renderer)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement element && !element.IsDestroyed)
            {
                try
                {
                    element.Draw(renderer);
                }
                catch (Exception e)
                {
                    // One broken element must not blank the whole screen.
                    Log.Exception(e, element);
                }
            }
        }

        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawObject(children[i], renderer);
        }
    }

    // Keeps the last element in draw order that contains the point and stops clicks.
    private static void FindTopmost(SceneObject o, Vector2 point, ref UiElement? top)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement element && !element.IsDestroyed && (element.BlocksClicks || element is UiControl) && element.Bounds.Contains(point))
            {
                top = element;
            }
        }

        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            FindTopmost(children[i], point, ref top);
        }
    }

    private void Release()
    {
        if (_pressed is not null)
        {
            _pressed.IsPressed = false;
            _pressed = null;
        }
    }
}
