namespace Engine.Ui;

/// <summary>A part of an image (source, image pixels) drawn over a part of the screen (destination, design pixels).</summary>
public readonly record struct ImagePatch(UiRect Source, UiRect Destination);

/// <summary>Geometry of sliced and filled images, kept apart from drawing so it can be checked exactly.</summary>
public static class SliceGeometry
{
    /// <summary>Most patches a sliced image is drawn with.</summary>
    public const int MaxPatches = 9;

    /// <summary>A fill amount limited to 0..1; not-a-number counts as empty.</summary>
    public static float ClampFill(float amount) => float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);

    /// <summary>The part of a rectangle a left-to-right fill covers.</summary>
    public static UiRect FillRect(UiRect rect, float amount) => rect with { Width = rect.Width * ClampFill(amount) };

    /// <summary>
    /// Splits a sprite into up to nine patches over <paramref name="destination"/> (corners at one image
    /// pixel per design pixel, shrunk together when the rectangle is smaller than the borders) and cuts
    /// them at the fill amount from the left. Returns how many patches were written.
    /// </summary>
    public static int Slice(UiRect source, SliceBorder border, UiRect destination, float fill, Span<ImagePatch> patches)
    {
        if (patches.Length < MaxPatches)
        {
            throw new ArgumentException($"Room for {MaxPatches} patches is needed.", nameof(patches));
        }

        Span<float> sx = stackalloc float[4];
        Span<float> dx = stackalloc float[4];
        Span<float> sy = stackalloc float[4];
        Span<float> dy = stackalloc float[4];
        Cuts(source.X, source.Width, border.Left, border.Right, destination.X, destination.Width, sx, dx);
        Cuts(source.Y, source.Height, border.Top, border.Bottom, destination.Y, destination.Height, sy, dy);

        float cut = destination.X + destination.Width * ClampFill(fill);
        int count = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float left = dx[col];
                float right = Math.Min(dx[col + 1], cut);
                float height = dy[row + 1] - dy[row];
                if (right <= left || height <= 0)
                {
                    continue;
                }

                float fullWidth = dx[col + 1] - dx[col];
                float part = (right - left) / fullWidth;
                var src = new UiRect(sx[col], sy[row], (sx[col + 1] - sx[col]) * part, sy[row + 1] - sy[row]);
                var dst = new UiRect(left, dy[row], right - left, height);
                patches[count++] = new ImagePatch(src, dst);
            }
        }

        return count;
    }

    private static void Cuts(float s0, float sLength, float b0, float b1, float d0, float dLength, Span<float> s, Span<float> d)
    {
        b0 = Math.Clamp(b0, 0f, sLength);
        b1 = Math.Clamp(b1, 0f, sLength - b0);
        float shrink = b0 + b1 > dLength && b0 + b1 > 0 ? dLength / (b0 + b1) : 1f;
        s[0] = s0;
        s[1] = s0 + b0;
        s[2] = s0 + sLength - b1;
        s[3] = s0 + sLength;
        d[0] = d0;
        d[1] = d0 + b0 * shrink;
        d[2] = d0 + dLength - b1 * shrink;
        d[3] = d0 + dLength;
    }
}
