namespace Engine.Tween;

/// <summary>A value animation advanced once a frame.</summary>
public interface ITween
{
    /// <summary>Moves the animation on by a scaled delta; false once it is finished or killed.</summary>
    bool Advance(float deltaTime);
}

/// <summary>The running tweens of one engine runtime, advanced in the frame's tween step.</summary>
public sealed class Tweens
{
    private readonly List<ITween> _running = [];
    private readonly List<ITween> _added = [];

    internal Tweens()
    {
    }

    public int Count => _running.Count + _added.Count;

    /// <summary>Starts advancing a tween from the next tween step on.</summary>
    public void Add(ITween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        _added.Add(tween);
    }

    internal void Advance(float deltaTime)
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }

        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            ITween tween = _running[i];
            bool alive;
            try
            {
                alive = tween.Advance(deltaTime);
            }
            catch (Exception e)
            {
                Platform.Log.Exception(e);
                alive = false;
            }

            if (alive)
            {
                _running[kept++] = tween;
            }
        }

        _running.RemoveRange(kept, _running.Count - kept);
    }

    internal void Clear()
    {
        _running.Clear();
        _added.Clear();
    }
}
