using System.Numerics;
using Engine.Scenes;
using Engine.Window;

namespace Engine.Ui;

/// <summary>
/// Base of the drawn components. The rectangle convention: the object's world position is the
/// centre of the rectangle, in design pixels (1080 x 1920, origin at the top-left of the design
/// screen, y growing down); <see cref="Size"/> is its width and height. Objects draw in hierarchy
/// order (parents before children, siblings in order), so later ones are on top.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>Width and height in design pixels; scene files write [width, height].</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Whether this element stops clicks from reaching what is drawn under it.</summary>
    public bool BlocksClicks { get; set; } = true;

    /// <summary>The rectangle on the design screen.</summary>
    public UiRect Bounds
    {
        get
        {
            Vector3 p = Owner.Position;
            return UiRect.FromCenter(new Vector2(p.X, p.Y), Size.X, Size.Y);
        }
    }

    /// <summary>Draws the element; called by the UI's draw step for active objects only.</summary>
    protected internal abstract void Draw(IRenderer renderer);
}

/// <summary>A UI element that takes clicks (buttons, toggles).</summary>
public abstract class UiControl : UiElement, IClickTarget
{
    /// <summary>Held down by the pointer right now (drawn with the pressed look).</summary>
    public bool IsPressed { get; private set; }

    bool IClickTarget.IsPressed
    {
        get => IsPressed;
        set => IsPressed = value;
    }

    bool IClickTarget.CanTakeClicks => !IsDestroyed && Owner.ActiveInHierarchy;

    void IClickTarget.DeliverClick() => OnClicked();

    /// <summary>A press and a release inside the control.</summary>
    protected abstract void OnClicked();
}

/// <summary>Anything the pointer can press and click: scene controls and overlay buttons.</summary>
public interface IClickTarget
{
    bool IsPressed { get; set; }

    bool CanTakeClicks { get; }

    void DeliverClick();
}
