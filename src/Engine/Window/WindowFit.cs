using System.Globalization;
using Engine.Storage;

namespace Engine.Window;

/// <summary>
/// The window's size on its screen: the size wanted (the player's last one, else the settings', else
/// half the design size) shrunk, at its own aspect, until it fits the screen with room for the title
/// bar and a panel, so every part of the design screen can be reached on a small laptop.
/// </summary>
public static class WindowFit
{
    /// <summary>Height kept free on the screen for the window's title bar and a desktop panel.</summary>
    public const int ScreenHeightReserve = 64;

    /// <summary>Width kept free for the window's borders.</summary>
    public const int ScreenWidthReserve = 16;

    /// <summary>The file in the data directory that keeps the size the player last gave the window.</summary>
    public const string SizeFileName = "window-size.txt";

    /// <summary>
    /// <paramref name="width"/> x <paramref name="height"/>, or the largest size of the same aspect that
    /// fits a screen of <paramref name="screenWidth"/> x <paramref name="screenHeight"/> (an unknown
    /// screen, 0 x 0, fits anything).
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int screenWidth, int screenHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return (width, height);
        }

        int roomWidth = Math.Max(1, screenWidth - ScreenWidthReserve);
        int roomHeight = Math.Max(1, screenHeight - ScreenHeightReserve);
        double scale = Math.Min(1.0, Math.Min((double)roomWidth / width, (double)roomHeight / height));
        return scale >= 1.0
            ? (width, height)
            : (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }

    /// <summary>The size the player last gave the window, or none (no file, or one that holds no size).</summary>
    public static (int Width, int Height)? ReadSaved(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        try
        {
            string[] parts = File.ReadAllText(Path.Combine(dataDirectory, SizeFileName)).Trim().Split('x');
            return parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width) && width > 0
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height) && height > 0
                ? (width, height)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps the size the player gave the window for the next start; a data directory that cannot be written loses only this.</summary>
    public static void Save(string dataDirectory, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        try
        {
            AtomicFile.WriteAllBytes(Path.Combine(dataDirectory, SizeFileName), System.Text.Encoding.ASCII.GetBytes(FormattableString.Invariant($"{width}x{height}\n")), flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning($"The window's size could not be kept for the next start: {e.Message}");
        }
    }
}
