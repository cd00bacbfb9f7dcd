namespace Engine.Tween;

/// <summary>Starting tweens in one line: <c>Tweening.To(() => step, v => step = v, 4, 1.5f).SetLoops(-1)</c>.</summary>
public static class Tweening
{
    /// <summary>Starts an integer tween (linear, once) from the getter's current value.</summary>
    public static IntTween To(Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        var tween = new IntTween(getter, setter, endValue, duration);
        tween.Play();
        return tween;
    }

    /// <summary>Starts a float tween (linear, once) from the getter's current value.</summary>
    public static FloatTween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var tween = new FloatTween(getter, setter, endValue, duration);
        tween.Play();
        return tween;
    }
}
