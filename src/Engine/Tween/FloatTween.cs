namespace Engine.Tween;

/// <summary>A float tween; its setter is called on every tween step with the interpolated value.</summary>
public sealed class FloatTween(Func<float> getter, Action<float> setter, float endValue, float duration)
    : ValueTween<float>(getter, setter, endValue, duration)
{
    protected override float Evaluate(float origin, float target, float t) => origin + (target - origin) * t;
}
