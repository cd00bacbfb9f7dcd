using System.Numerics;
using Engine.Scenes;

namespace TarnelGame.Tools;

/// <summary>
/// Lines up the direct children of its object along one world-space spacing vector, centred on the
/// object's own world position. Runs only when called.
/// </summary>
public class HVLayOut : Component
{
    /// <summary>World offset from one child to the next.</summary>
    public Vector3 spacing;

    public void UpdateLayout()
    {
        SceneObject owner = Owner;
        Vector3 p = owner.Position;
        int n = owner.Children.Count;
        Vector3 start = p - (spacing * (n - 1) * 0.5f);

        // The count is read again each step: a child may be moved away while the row is placed.
        for (int i = 0; i < owner.Children.Count; i++)
        {
            owner.Children[i].Position = start + (spacing * i);
        }
    }
}
