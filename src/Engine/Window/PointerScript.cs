using System.Globalization;
using System.Numerics;

namespace Engine.Window;

/// <summary>
/// Pointer input played back frame by frame, in window pixels: tests and the App's "--click" option
/// drive the same path a mouse does, letterbox mapping included.
/// </summary>
public sealed class PointerScript
{
    private readonly Queue<PointerSample> _frames = new();
    private PointerSample _last;

    /// <summary>True while samples are queued.</summary>
    public bool IsPlaying => _frames.Count > 0;

    public int Pending => _frames.Count;

    /// <summary>Queues a press on one frame and the release on the next, at the same point.</summary>
    public void Click(Vector2 windowPoint)
    {
        _frames.Enqueue(new PointerSample(windowPoint, IsDown: true));
        _frames.Enqueue(new PointerSample(windowPoint, IsDown: false));
    }

    /// <summary>Queues one frame's state (press, hold, move or release).</summary>
    public void Enqueue(PointerSample sample) => _frames.Enqueue(sample);

    /// <summary>Queues frames with the pointer up where it is (a pause between actions).</summary>
    public void Wait(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _frames.Enqueue(_last with { IsDown = false });
        }
    }

    /// <summary>The next queued sample; once the queue is empty, the last one stays (released).</summary>
    public PointerSample Next()
    {
        if (_frames.Count > 0)
        {
            _last = _frames.Dequeue();
        }

        return _last;
    }

    /// <summary>
    /// Reads "X,Y@FRAME" (window pixels, a click whose press is on that frame, counted from 1);
    /// several clicks are separated by ';'.
    /// </summary>
    /// <exception cref="FormatException">The text is not in that form.</exception>
    public static IReadOnlyList<(Vector2 Point, int Frame)> ParseClicks(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var clicks = new List<(Vector2, int)>();
        foreach (string part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] at = part.Split('@');
            string[] xy = at[0].Split(',');
            if (at.Length != 2 || xy.Length != 2
                || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !int.TryParse(at[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            {
                throw new FormatException($"'{part}' is not a click: write X,Y@FRAME (window pixels, frame from 1).");
            }

            clicks.Add((new Vector2(x, y), frame));
        }

        clicks.Sort(static (a, b) => a.Item2.CompareTo(b.Item2));
        return clicks;
    }

    /// <summary>A script with each click pressed on its frame and released on the next.</summary>
    public static PointerScript FromClicks(IEnumerable<(Vector2 Point, int Frame)> clicks)
    {
        var script = new PointerScript();
        int frame = 1;
        foreach ((Vector2 point, int at) in clicks)
        {
            script.Wait(Math.Max(0, at - frame));
            script.Click(point);
            frame = Math.Max(frame, at) + 2;
        }

        return script;
    }
}
