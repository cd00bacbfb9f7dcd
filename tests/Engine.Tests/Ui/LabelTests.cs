/*
 * Checks how a label breaks, aligns, colours and draws its text. The layout tests call
 * Block.Layout directly with the test window's glyphs and a given size, so they need no frame. The
 * drawing tests step the host and read the glyph commands of the last frame. The expected sizes
 * rest on the headless atlas's fixed character widths, which at font size 40 are 20 px for Latin
 * and 40 px for CJK.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class LabelTests
{
    // The headless atlas gives Latin characters half the font size and CJK ones the full size.
    [Theory]
    [InlineData("aaaa bbbb cccc", 200f, 2)]     // 20 px each: "aaaa bbbb " fills 200 px, "cccc" wraps
    [InlineData("aaaa bbbb cccc", 1000f, 1)]
    [InlineData("资源加载中资源加载中", 200f, 2)]  // 40 px each: five per line
    [InlineData("one\ntwo\n\nfour", 1000f, 4)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 100f, 6)]   // one long word is cut where it overflows
    public void Layout_WrapAtWidth_LineCount(string text, float width, int lines)
    {
        using var bed = new UiTestBed();
        Label label = bed.Add<Label>("l", new Vector2(540, 960), new Vector2(width, 400));
        label.FontSize = 40;
        label.Text = text;

        label.Block.Layout(bed.Window.Renderer.Glyphs, width, 400);

        // The empty line between two newlines counts, which gives 4 for the third-party-free plain
        // text "one, two, blank, four". The 26-letter word fits five letters to 100 px, so it
        // needs six lines.
        Assert.Equal(lines, label.Block.LineCount);
        Assert.True(label.Block.ContentWidth <= width);
    }

    [Fact]
    public void Layout_NoWrap_OneLineWiderThanTheRectangle()
    {
        using var bed = new UiTestBed();
        Label label = bed.Add<Label>("l", new Vector2(540, 960), new Vector2(100, 100));
        label.FontSize = 40;
        label.Wrap = false;
        label.Text = "aaaa bbbb cccc";

        label.Block.Layout(bed.Window.Renderer.Glyphs, 100, 100);

        Assert.Equal(1, label.Block.LineCount);
        // 14 characters including the spaces, at 20 px each, make 280 px; the 100 px rectangle
        // does not limit the width when wrapping is off.
        Assert.Equal(280f, label.Block.ContentWidth, 3);
    }

    /// <summary>
    /// The free space is 800 - 200 = 600 px across and 400 - 50 = 350 px down. Upper left uses none
    /// of it, middle centre half, and lower right all.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 300f, 175f)]
    [InlineData(TextAlignment.LowerRight, 600f, 350f)]
    public void Layout_Alignment_PlacesTheLineInTheRectangle(TextAlignment alignment, float expectedLeft, float expectedTop)
    {
        using var bed = new UiTestBed();
        Label label = bed.Add<Label>("l", new Vector2(540, 960), new Vector2(800, 400));
        label.FontSize = 40;
        label.Alignment = alignment;
        label.Text = "abcdefghij";   // 10 x 20 px = 200 px wide, one line 50 px high

        label.Block.Layout(bed.Window.Renderer.Glyphs, 800, 400);

        PlacedGlyph first = label.Block.Glyphs[0];
        // At size 40 a headless glyph sits 1 px right of its pen and 4 px below it; the line's half gap adds 5 px.
        Assert.Equal(expectedLeft + 1f, first.X, 3);
        Assert.Equal(expectedTop + 5f + 4f, first.Y, 3);
    }

    [Fact]
    public void Draw_RichText_ColouredSpanInItsColourRestInLabelColour()
    {
        using var bed = new UiTestBed();
        Label label = bed.Add<Label>("l", new Vector2(540, 960), new Vector2(1000, 100));
        label.Color = Rgba.White;
        label.Text = "ab<color=#FFFD36>12%</color>c";

        bed.Host.Step();

        // The tags themselves must yield no glyphs, and the label's own colour must return after
        // the closing tag.
        Assert.Equal(
            ["a:#FFFFFF", "b:#FFFFFF", "1:#FFFD36", "2:#FFFD36", "%:#FFFD36", "c:#FFFFFF"],
            bed.Window.LastFrame.Select(c => $"{(char)c.Glyph}:{c.Color.ToHex()}"));
    }

    [Fact]
    public void Draw_SpacesAndTags_NotDrawnAsGlyphs()
    {
        using var bed = new UiTestBed();
        Label label = bed.Add<Label>("l", new Vector2(540, 960), new Vector2(1000, 100));
        label.Text = "<color=#FF0000>a b</color>";

        bed.Host.Step();

        Assert.Equal("ab", string.Concat(bed.Window.LastFrame.Select(c => (char)c.Glyph)));
    }

    [Fact]
    public void Text_Set_RegistersItsCodePointsForTheGlyphAtlas()
    {
        using var bed = new UiTestBed();
        Label label = bed.Add<Label>("l", new Vector2(540, 960), new Vector2(1000, 100));
        // GlyphDemand is static and outlives the test bed, so this character must not be used by
        // another test in the same process, or it could already be registered here.
        bool before = Engine.Fonts.GlyphDemand.Contains('龘');
        int version = Engine.Fonts.GlyphDemand.Version;

        label.Text = "<color=#FF0000>龘</color>";
        bed.Host.Step();

        Assert.False(before);
        Assert.True(Engine.Fonts.GlyphDemand.Contains('龘'));
        // Only a rise is checked, not an exact step, so the test does not depend on how many
        // changes one text causes.
        Assert.True(Engine.Fonts.GlyphDemand.Version > version);
    }
}
