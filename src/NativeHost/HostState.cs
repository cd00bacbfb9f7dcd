namespace NativeHost;

/// <summary>A video advertisement on screen: counts down, then may be closed.</summary>
public sealed class VideoAdSession
{
    internal VideoAdSession(string unitId, bool isForce, float seconds)
    {
        UnitId = unitId;
        IsForce = isForce;
        Remaining = seconds;
    }

    public string UnitId { get; }

    /// <summary>A forced video cannot be closed before its countdown ends.</summary>
    public bool IsForce { get; }

    /// <summary>Seconds left on the countdown.</summary>
    public float Remaining { get; internal set; }

    public bool Finished { get; internal set; }

    public bool CanClose => Finished || !IsForce;
}

/// <summary>The splash advertisement on screen.</summary>
public sealed class SplashAdSession
{
    internal SplashAdSession(int isHotStart, int bottom, float seconds)
    {
        IsHotStart = isHotStart;
        Bottom = bottom;
        Remaining = seconds;
    }

    public int IsHotStart { get; }

    /// <summary>Height in pixels kept free at the bottom for the game's logo.</summary>
    public int Bottom { get; }

    public float Remaining { get; internal set; }
}

/// <summary>A toast on screen, plain or styled.</summary>
public sealed class Toast
{
    internal Toast(string text, float seconds, int width, int height, float alpha, bool custom)
    {
        Text = text;
        Remaining = seconds;
        Width = width;
        Height = height;
        Alpha = alpha;
        IsCustom = custom;
    }

    public string Text { get; }

    public float Remaining { get; internal set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Opacity of the toast's box, 0 to 1.</summary>
    public float Alpha { get; }

    public bool IsCustom { get; }
}

/// <summary>Which login the login dialog runs.</summary>
public enum LoginKind
{
    WeChat,
    Ysdk,
}
