using System.Text;

namespace Engine.Ui;

/// <summary>A run of visible characters drawn in one colour; none means the label's own colour.</summary>
public readonly record struct ColorSpan(int Start, int Length, Rgba? Color);

/// <summary>
/// Text with colour tags resolved: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) … <c>&lt;/color&gt;</c>,
/// nestable. A tag that is not well formed, has a bad colour or has no partner is kept as plain text,
/// so a typo shows up on screen instead of swallowing the rest of the line.
/// </summary>
public sealed class RichText
{
    private const string OpenPrefix = "<color=";
    private const string CloseTag = "</color>";

    private RichText(string text, ColorSpan[] spans)
    {
        Text = text;
        Spans = spans;
    }

    /// <summary>The characters that are drawn, tags removed.</summary>
    public string Text { get; }

    /// <summary>Consecutive runs covering <see cref="Text"/> from start to end.</summary>
    public IReadOnlyList<ColorSpan> Spans { get; }

    public static RichText Plain(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new RichText(text, text.Length == 0 ? [] : [new ColorSpan(0, text.Length, null)]);
    }

    public static RichText Parse(string markup)
    {
        ArgumentNullException.ThrowIfNull(markup);
        if (!markup.Contains('<'))
        {
            return Plain(markup);
        }

        List<Tag> tags = FindTags(markup);
        MatchPairs(tags);

        var visible = new StringBuilder(markup.Length);
        var spans = new List<ColorSpan>();
        var colors = new Stack<Rgba>();
        int runStart = 0;
        Rgba? runColor = null;
        int position = 0;

        void CloseRun()
        {
            if (visible.Length > runStart)
            {
                spans.Add(new ColorSpan(runStart, visible.Length - runStart, runColor));
            }

            runStart = visible.Length;
            runColor = colors.Count > 0 ? colors.Peek() : null;
        }

        foreach (Tag tag in tags)
        {
            if (!tag.Matched)
            {
                continue;
            }

            visible.Append(markup, position, tag.Start - position);
            position = tag.Start + tag.Length;
            if (tag.IsOpen)
            {
                colors.Push(tag.Color);
            }
            else
            {
                colors.Pop();
            }

            CloseRun();
        }

        visible.Append(markup, position, markup.Length - position);
        CloseRun();
        return new RichText(visible.ToString(), [.. spans]);
    }

    private static List<Tag> FindTags(string s)
    {
        var tags = new List<Tag>();
        for (int i = s.IndexOf('<'); i >= 0 && i < s.Length; i = s.IndexOf('<', i + 1))
        {
            if (string.CompareOrdinal(s, i, CloseTag, 0, CloseTag.Length) == 0)
            {
                tags.Add(new Tag(i, CloseTag.Length, IsOpen: false, default));
                continue;
            }

            if (string.CompareOrdinal(s, i, OpenPrefix, 0, OpenPrefix.Length) != 0)
            {
                continue;
            }

            int valueStart = i + OpenPrefix.Length;
            int end = s.IndexOf('>', valueStart);
            if (end < 0)
            {
                break;
            }

            if (Rgba.TryParseHex(s.AsSpan(valueStart, end - valueStart), out Rgba color))
            {
                tags.Add(new Tag(i, end - i + 1, IsOpen: true, color));
            }
        }

        return tags;
    }

    // Pairs each closing tag with the nearest unpaired opening tag before it; the rest stay text.
    private static void MatchPairs(List<Tag> tags)
    {
        var open = new Stack<int>();
        for (int i = 0; i < tags.Count; i++)
        {
            if (tags[i].IsOpen)
            {
                open.Push(i);
            }
            else if (open.Count > 0)
            {
                int o = open.Pop();
                tags[o] = tags[o] with { Matched = true };
                tags[i] = tags[i] with { Matched = true };
            }
        }
    }

    private readonly record struct Tag(int Start, int Length, bool IsOpen, Rgba Color)
    {
        public bool Matched { get; init; }
    }
}
