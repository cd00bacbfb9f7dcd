using Engine.Ui;

namespace Engine.Tests.Ui;

public class RichTextTests
{
    private static readonly Rgba Yellow = Rgba.ParseHex("#FFFD36");
    private static readonly Rgba Red = Rgba.ParseHex("#FF0000");

    public static TheoryData<string, string, string> Cases => new()
    {
        // markup, visible text, spans as "start+length:colour" ('-' is the label's own colour)
        { "plain text", "plain text", "0+10:-" },
        { "Game is loading, please wait...(<color=#FFFD36>60%</color>)", "Game is loading, please wait...(60%)", "0+32:-|32+3:#FFFD36|35+1:-" },
        { "a<color=#FF0000>b<color=#FFFD36>c</color>d</color>e", "abcde", "0+1:-|1+1:#FF0000|2+1:#FFFD36|3+1:#FF0000|4+1:-" },
        { "<color=#FF000080>half</color>", "half", "0+4:#FF000080" },
        // Unclosed: the tag stays as text, nothing is coloured.
        { "x<color=#FF0000>y", "x<color=#FF0000>y", "0+17:-" },
        // A stray closing tag is text.
        { "x</color>y", "x</color>y", "0+10:-" },
        // Bad colours are text, and so is the closing tag they would have paired with.
        { "<color=#GG0000>y</color>", "<color=#GG0000>y</color>", "0+24:-" },
        { "<color=#F00>y</color>", "<color=#F00>y</color>", "0+21:-" },
        { "<color=red>y</color>", "<color=red>y</color>", "0+20:-" },
        { "<color=#FF0000 y", "<color=#FF0000 y", "0+16:-" },
        // One of two opening tags unclosed: the inner one pairs, the outer stays text.
        { "<color=#FF0000>a<color=#FFFD36>b</color>", "<color=#FF0000>ab", "0+16:-|16+1:#FFFD36" },
        { "<color=#FF0000></color>", "", "" },
        { "a < b", "a < b", "0+5:-" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parse_Markup_VisibleTextAndColourSpans(string markup, string visible, string spans)
    {
        RichText parsed = RichText.Parse(markup);

        Assert.Equal(visible, parsed.Text);
        Assert.Equal(spans, string.Join("|", parsed.Spans.Select(s => $"{s.Start}+{s.Length}:{(s.Color is Rgba c ? c.ToHex() : "-")}")));
    }

    [Fact]
    public void Parse_Spans_CoverTheWholeText()
    {
        RichText parsed = RichText.Parse("<color=#FF0000>12</color>3<color=#FFFD36>45</color>");

        Assert.Equal(Red, parsed.Spans[0].Color);
        Assert.Null(parsed.Spans[1].Color);
        Assert.Equal(Yellow, parsed.Spans[2].Color);
        Assert.Equal(parsed.Text.Length, parsed.Spans.Sum(s => s.Length));
    }

    [Theory]
    [InlineData("#FFFD36", 0xFF, 0xFD, 0x36, 0xFF, true)]
    [InlineData("#ffFD36", 0xFF, 0xFD, 0x36, 0xFF, true)]
    [InlineData("#01020304", 1, 2, 3, 4, true)]
    [InlineData("FFFD36", 0, 0, 0, 0, false)]
    [InlineData("#FFFD3", 0, 0, 0, 0, false)]
    [InlineData("#+FFD36", 0, 0, 0, 0, false)]
    public void TryParseHex_Text_ColourOrRefusal(string text, int r, int g, int b, int a, bool ok)
    {
        Assert.Equal(ok, Rgba.TryParseHex(text, out Rgba color));
        if (ok)
        {
            Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b, (byte)a), color);
        }
    }
}
