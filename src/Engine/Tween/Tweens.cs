namespace Engine.Tween;

/// <summary>A value animation advanced once a frame.</summary>
public interface ITween
{
    /// <summary>Moves the animation on by a scaled delta; false once it is finished or killed.</summary>
    bool Advance(float deltaTime);
}

/// <summary>The running tweens, advanced in the frame's tween step.</summary>
public static class Tweens
{
    private static readonly List<ITween> s_running = [];
    private static readonly List<ITween> s_added = [];

    public static int Count => s_running.Count + s_added.Count;

    /// <summary>Starts advancing a tween from the next tween step on.</summary>
    public static void Add(ITween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        s_added.Add(tween);
    }

    internal static void Advance(float deltaTime)
    {
        if (s_added.Count > 0)
        {
            s_running.AddRange(s_added);
            s_added.Clear();
        }

        int kept = 0;
        for (int i = 0; i < s_running.Count; i++)
        {
            ITween tween = s_running[i];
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
                s_running[kept++] = tween;
            }
        }

        s_running.RemoveRange(kept, s_running.Count - kept);
    }

    internal static void Clear()
    {
        s_running.Clear();
        s_added.Clear();
    }
}
