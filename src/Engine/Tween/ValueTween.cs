using Engine.Scenes;

namespace Engine.Tween;

/// <summary>How a tween moves from its start to its end value over the duration.</summary>
public enum Ease
{
    Linear,
}

/// <summary>
/// A tween from a start value (read from the getter when it first advances) to an end value over a
/// duration, repeated a number of times (-1: without end), each repetition starting again at the
/// start value. Advanced by the engine's tween step with the scaled frame delta; the step that
/// first sees it reads the start value and shows it, and time runs from the step after.
/// </summary>
public abstract class ValueTween<T> : ITween
    where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private double _elapsed;
    private bool _started;

    protected ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (!float.IsFinite(duration) || duration < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), "A tween's duration must be zero or more seconds.");
        }

        _getter = getter;
        _setter = setter;
        EndValue = endValue;
        Duration = duration;
    }

    public T StartValue { get; private set; }

    public T EndValue { get; }

    public float Duration { get; }

    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Repetitions: 1 by default, -1 for an endless loop.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>Repetitions finished so far.</summary>
    public int CompletedLoops { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Still running: neither killed nor complete.</summary>
    public bool IsActive => !IsKilled && !IsComplete;

    private SceneObject? _link;
    private Action? _onComplete;

    public ValueTween<T> SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Repeats the tween; -1 repeats it without end, restarting at the start value.</summary>
    public ValueTween<T> SetLoops(int loops)
    {
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), "Loops must be -1 (endless) or at least 1.");
        }

        Loops = loops;
        return this;
    }

    /// <summary>Kills the tween when this object is destroyed.</summary>
    public ValueTween<T> LinkTo(SceneObject owner)
    {
        _link = owner ?? throw new ArgumentNullException(nameof(owner));
        return this;
    }

    public ValueTween<T> OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Hands the tween to the engine: it starts on the next tween step.</summary>
    public ValueTween<T> Play()
    {
        Platform.EngineRuntime.Current.Tweens.Add(this);
        return this;
    }

    /// <summary>Stops the tween where it is; its setter is not called again.</summary>
    public void Kill() => IsKilled = true;

    bool ITween.Advance(float deltaTime)
    {
        if (IsKilled || IsComplete)
        {
            return false;
        }

        if (_link is not null && _link.IsDestroyed)
        {
            IsKilled = true;
            return false;
        }

        if (!_started)
        {
            // The frame that starts a tween shows the start value; time counts from the next one.
            _started = true;
            StartValue = _getter();
            if (Duration > 0f)
            {
                Apply(0f);
                return !IsKilled;
            }
        }
        else
        {
            _elapsed += Math.Max(0f, deltaTime);
        }

        if (Duration <= 0f || (Loops > 0 && _elapsed >= (double)Duration * Loops))
        {
            CompletedLoops = Loops > 0 ? Loops : CompletedLoops + 1;
            Apply(1f);
            if (Loops > 0)
            {
                IsComplete = true;
                _onComplete?.Invoke();
                return false;
            }

            _elapsed = 0;
            return !IsKilled;
        }

        // A repetition that ends exactly on this frame has already restarted at the start value.
        double loops = Math.Floor(_elapsed / Duration);
        CompletedLoops = (int)Math.Min(loops, int.MaxValue);
        float t = (float)((_elapsed - loops * Duration) / Duration);
        Apply(t);
        return !IsKilled;
    }

    private void Apply(float t) => Deliver(Evaluate(StartValue, EndValue, EaseValue(t)));

    private float EaseValue(float t) => Ease switch
    {
        Ease.Linear => t,
        _ => t,
    };

    /// <summary>The value at eased progress t (0..1).</summary>
    protected abstract T Evaluate(T origin, T target, float t);

    /// <summary>Calls the setter (subclasses may skip repeated values).</summary>
    protected virtual void Deliver(T value) => _setter(value);

    protected void CallSetter(T value) => _setter(value);
}
