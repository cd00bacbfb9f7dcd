/*
 * Covers how a partly filled bar is cut, from the geometry up to what is drawn. The geometry tests
 * call SliceGeometry directly, FillRect for a plain rectangle and Slice for a sprite with fixed
 * borders, while the element tests put a FilledImage into a UiTestBed. They share one bar
 * rectangle, and the fill runs from its left edge, so a plain expectation is that bar with another
 * width.
 */
using System.Numerics;
using Engine.Ui;
using Engine.Window;

namespace Engine.Tests.Ui;

public class FilledImageTests
{
    /// <summary>
    /// Spans x 140 to 940 and y 670 to 730, so a fill of 0.6 is 480 wide and ends at x 620.
    /// </summary>
    private static readonly UiRect Bar = new(140, 670, 800, 60);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 400f)]
    [InlineData(1f, 800f)]
    [InlineData(0.6f, 480f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(1.75f, 800f)]
    [InlineData(float.NaN, 0f)]
    public void FillRect_Amount_LeftPartOfClampedWidth(float amount, float width)
    {
        // Amounts outside 0 to 1 are clamped, so 1.75 gives the full 800, and NaN counts as empty.
        UiRect part = SliceGeometry.FillRect(Bar, amount);

        AssertRect(Bar with { Width = width }, part);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(2f, 1f)]
    public void FillAmount_Set_ClampedToZeroOne(float set, float stored)
    {
        using var bed = new UiTestBed();
        FilledImage bar = bed.Add<FilledImage>("bar", Bar.Center, new Vector2(Bar.Width, Bar.Height));

        bar.FillAmount = set;

        Assert.Equal(stored, bar.FillAmount);
    }

    // What reaches the window: the filled part only, in the bar's colour, and nothing for an empty bar.
    [Theory]
    [InlineData(0.6f, 480f)]
    [InlineData(0f, null)]
    public void Draw_ColourBar_DrawsOnlyTheFilledPart(float amount, float? width)
    {
        using var bed = new UiTestBed();
        FilledImage bar = bed.Add<FilledImage>("bar", Bar.Center, new Vector2(Bar.Width, Bar.Height));
        bar.Color = new Rgba(0x2E, 0xC4, 0xFF);
        bar.FillAmount = amount;

        bed.Host.Step();

        // A null width means that no draw call is expected at all, which is stricter than a
        // rectangle of zero width.
        if (width is float drawn)
        {
            DrawCall command = bed.Window.LastFrame.Single();
            AssertRect(Bar with { Width = drawn }, command.Destination);
            Assert.Equal(bar.Color, command.Color);
        }
        else
        {
            Assert.Empty(bed.Window.LastFrame);
        }
    }

    [Theory]
    [InlineData(1f, 9, 940f)]
    [InlineData(0.5f, 6, 540f)]      // the cut falls inside the middle column
    [InlineData(0.005f, 3, 144f)]    // inside the left border column
    [InlineData(0f, 0, 0f)]
    public void Slice_SlicedSpriteCutAtFill_PatchesEndAtTheCut(float fill, int patches, float rightmost)
    {
        // Borders of 4 on a 16-pixel source leave an 8-pixel middle. On the bar the columns are
        // 140..144, 144..936 and 936..940, each with three rows. A fill of 0.5 cuts at 540, which
        // leaves two columns and so 6 patches; 0.005 is 4 wide, which leaves one column and 3
        // patches.
        var source = new UiRect(0, 0, 16, 16);
        var border = new SliceBorder(4, 4, 4, 4);
        Span<ImagePatch> output = stackalloc ImagePatch[SliceGeometry.MaxPatches];

        // Slice writes into the caller's buffer and returns how many entries it filled; those past
        // count mean nothing.
        int count = SliceGeometry.Slice(source, border, Bar, fill, output);

        Assert.Equal(patches, count);
        if (count > 0)
        {
            float right = 0f;
            float area = 0f;
            for (int i = 0; i < count; i++)
            {
                right = Math.Max(right, output[i].Destination.Right);
                area += output[i].Destination.Width * output[i].Destination.Height;
            }

            Assert.Equal(rightmost, right, 3);
            // The summed area must equal the filled part, 400 * 60 = 24000 at half fill, so a gap
            // or an overlap between patches shows up even when the right edge is correct.
            Assert.Equal((rightmost - Bar.X) * Bar.Height, area, 1);
        }
    }

    [Fact]
    public void Slice_HalfFill_SourceOfCutMiddlePatchShrinksInProportion()
    {
        var source = new UiRect(0, 0, 16, 16);
        Span<ImagePatch> output = stackalloc ImagePatch[SliceGeometry.MaxPatches];

        int count = SliceGeometry.Slice(source, new SliceBorder(4, 4, 4, 4), Bar, 0.5f, output);

        // Middle row, middle column: destination 144..540 of 144..936, so half of the 8 source pixels.
        ImagePatch middle = output[..count].ToArray().Single(p => p.Destination.X == 144 && p.Destination.Y == 674);
        Assert.Equal(new UiRect(144, 674, 396, 52), middle.Destination);
        Assert.Equal(4f, middle.Source.Width, 3);
        // The cut takes source pixels from the right end only, so the patch still starts just past
        // the left border.
        Assert.Equal(4f, middle.Source.X, 3);
    }

    /// <summary>
    /// Compares to three decimals, because products such as 800 * 0.6 need not be exact in float.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
