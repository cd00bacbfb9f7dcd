namespace TestSupport.Window;

/// <summary>What the screenshot checks ask of pixels: a colour within a tolerance, a brightness, a count in an area.</summary>
public static class Pixel
{
    public static bool IsNear((byte R, byte G, byte B) want, (byte R, byte G, byte B) got, int tolerance) =>
        Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance;

    /// <summary>The mean of the three channels, 0-255.</summary>
    public static int Brightness((byte R, byte G, byte B) p) => (p.R + p.G + p.B) / 3;

    /// <summary>The pixels of the area from (x0, y0) up to, not including, (x1, y1) that match.</summary>
    public static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (match(image[x, y]))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
