using System.Numerics;
using Engine.Scenes;

namespace NativeHost;

/// <summary>
/// Vibration on the desktop: the scene's root objects sway by a few design pixels while the shake lasts.
/// Only the offset this class added is taken back, so objects end where they would have been.
/// </summary>
internal sealed class ViewShake
{
    public const float Amplitude = 12f;

    private readonly Dictionary<SceneObject, Vector3> _applied = [];

    public bool IsShaking => _applied.Count > 0;

    public void Apply(SceneGraph scene, float remaining, float time, SceneObject? exclude)
    {
        Vector3 target = remaining > 0f
            ? new Vector3(MathF.Sin(time * 70f) * Amplitude, MathF.Cos(time * 55f) * Amplitude * 0.5f, 0f)
            : Vector3.Zero;

        if (remaining <= 0f)
        {
            foreach ((SceneObject shaken, Vector3 offset) in _applied)
            {
                if (!shaken.IsDestroyed)
                {
                    shaken.LocalPosition -= offset;
                }
            }

            _applied.Clear();
            return;
        }

        IReadOnlyList<SceneObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject root = roots[i];
            if (root.IsDestroyed || ReferenceEquals(root, exclude))
            {
                continue;
            }

            _applied.TryGetValue(root, out Vector3 previous);
            root.LocalPosition += target - previous;
            _applied[root] = target;
        }

        foreach (SceneObject gone in _applied.Keys.Where(o => o.IsDestroyed).ToList())
        {
            _applied.Remove(gone);
        }
    }
}
