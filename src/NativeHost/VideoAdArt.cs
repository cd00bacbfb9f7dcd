using Engine.Ui;

namespace NativeHost;

/// <summary>
/// The picture the desktop host plays as a video advertisement: a sunset over hills with a coin
/// sun, drawn from filled rectangles so it needs no image file, and a bar that fills as the
/// countdown runs.
/// </summary>
internal static class VideoAdArt
{
    public const float Top = 640f;
    public const float Bottom = 1280f;
    private const float HorizonY = 1040f;
    private const float GroundY = 1150f;
    private const int SkyBands = 8;
    private const int HillColumns = 36;

    private static readonly Rgba s_skyTop = new(0x2B, 0x4E, 0x9C);
    private static readonly Rgba s_skyLow = new(0xF4, 0xA8, 0x6A);
    private static readonly Rgba s_sun = new(0xFF, 0xD2, 0x4A);
    private static readonly Rgba s_sunRim = new(0xE0, 0x9A, 0x1C);
    private static readonly Rgba s_farHills = new(0x3E, 0x8C, 0x5A);
    private static readonly Rgba s_nearHills = new(0x2A, 0x6E, 0x43);
    private static readonly Rgba s_ground = new(0x1E, 0x4F, 0x31);
    private static readonly Rgba s_barBack = new(0x30, 0x30, 0x30);

    /// <summary>Draws the picture into <paramref name="panel"/>; returns the progress bar's fill.</summary>
    public static OverlayRect Draw(OverlayPanel panel, float width)
    {
        float bandHeight = (HorizonY - Top) / SkyBands;
        for (int i = 0; i < SkyBands; i++)
        {
            panel.AddRect(new UiRect(0, Top + (i * bandHeight), width, bandHeight + 1), Mix(s_skyTop, s_skyLow, i / (float)(SkyBands - 1)));
        }

        Disc(panel, 740, 960, 118, s_sunRim);
        Disc(panel, 740, 960, 100, s_sun);
        Hills(panel, width, HorizonY - 40, 70, 0.9f, s_farHills);
        Hills(panel, width, HorizonY + 30, 50, 1.7f, s_nearHills);
        panel.AddRect(new UiRect(0, GroundY, width, Bottom - GroundY), s_ground);
        for (int i = 0; i < 3; i++)
        {
            Disc(panel, 300 + (i * 90), 1212, 34, s_sunRim);
            Disc(panel, 300 + (i * 90), 1212, 27, s_sun);
        }

        panel.AddRect(new UiRect(0, Bottom - 14, width, 14), s_barBack);
        return panel.AddRect(new UiRect(0, Bottom - 14, 0, 14), s_sun);
    }

    /// <summary>Fills the bar to the share of the video already played.</summary>
    public static void ShowProgress(OverlayRect bar, float width, float played) =>
        bar.Bounds = bar.Bounds with { Width = width * Math.Clamp(played, 0f, 1f) };

    // A disc of horizontal slices, each as wide as the circle at its middle.
    private static void Disc(OverlayPanel panel, float cx, float cy, float radius, Rgba color)
    {
        int slices = Math.Max(4, (int)(radius / 6));
        float slice = 2 * radius / slices;
        for (int i = 0; i < slices; i++)
        {
            float y = -radius + ((i + 0.5f) * slice);
            float half = MathF.Sqrt((radius * radius) - (y * y));
            panel.AddRect(new UiRect(cx - half, cy - radius + (i * slice), 2 * half, slice + 1), color);
        }
    }

    // A ridge of columns whose tops follow a gentle wave, filled down to the ground.
    private static void Hills(OverlayPanel panel, float width, float baseY, float amplitude, float waves, Rgba color)
    {
        float column = width / HillColumns;
        for (int i = 0; i < HillColumns; i++)
        {
            float t = (i + 0.5f) / HillColumns;
            float top = baseY - (amplitude * (0.5f + (0.5f * MathF.Sin((t * waves * 2 * MathF.PI) + waves))));
            panel.AddRect(new UiRect(i * column, top, column + 1, GroundY - top), color);
        }
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)));
}
