namespace Engine.Tween;

/// <summary>
/// An integer tween: the interpolated value counts whole steps reached from the start value, and the
/// setter is called once for each new whole value (and once when the tween starts), so a tween
/// from 0 to 4 over 1.5 s shows 0, 1, 2 and 3 for 0.375 s each and reaches 4 only at its end.
/// </summary>
public sealed class IntTween(Func<int> getter, Action<int> setter, int endValue, float duration)
    : ValueTween<int>(getter, setter, endValue, duration)
{
    private int? _last;

    protected override int Evaluate(int origin, int target, float t)
    {
        // Whole steps reached so far, counted from the start value.
        long distance = (long)target - origin;
        long steps = Math.Min(Math.Abs(distance), (long)Math.Floor(Math.Abs(distance) * (double)t));
        return (int)(origin + Math.Sign(distance) * steps);
    }

    protected override void Deliver(int value)
    {
        if (_last != value)
        {
            _last = value;
            CallSetter(value);
        }
    }
}
