namespace NativeHost;

/// <summary>The splash advertisement on screen.</summary>
internal sealed class SplashAdSession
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
