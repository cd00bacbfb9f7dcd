namespace NativeHost;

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
