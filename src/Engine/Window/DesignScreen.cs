namespace Engine.Window;

/// <summary>The fixed design resolution every rectangle is laid out in: a portrait phone screen.</summary>
public static class DesignScreen
{
    public const int Width = 1080;

    public const int Height = 1920;

    /// <summary>Window size when the settings name none (half the design size).</summary>
    public const int DefaultWindowWidth = 540;

    public const int DefaultWindowHeight = 960;
}
