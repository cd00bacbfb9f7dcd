using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;

namespace NativeHost;

/// <summary>
/// Reports the server did not take (no network, a server that was busy or down), kept as JSON lines
/// {"time": Unix seconds, "report": text} in the data directory and sent again on the next start.
/// Bounded: at most <see cref="MaxReports"/> of the newest, none older than <see cref="MaxAge"/>; what is
/// dropped is said in one line.
/// </summary>
public sealed class ReportOutbox
{
    public const string FileName = "native_reports_outbox.jsonl";
    public const int MaxReports = 1000;
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(7);

    private readonly object _gate = new();

    public ReportOutbox(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        FilePath = Path.Combine(directory, FileName);
    }

    public string FilePath { get; }

    private string SendingPath => FilePath + ".sending";

    /// <summary>Keeps one report for the next start; a data directory that cannot be written costs one line.</summary>
    public void Add(string report, DateTimeOffset when)
    {
        string line = new JsonObject { ["time"] = when.ToUnixTimeSeconds(), ["report"] = report }.ToJsonString();
        try
        {
            lock (_gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Native host: a report could not be kept for sending later ({e.Message}).");
        }
    }

    /// <summary>
    /// Takes every kept report out of the file, oldest first, within the bounds. The taken ones are the
    /// caller's: those that fail again are <see cref="Add"/>ed back.
    /// </summary>
    public IReadOnlyList<(string Report, DateTimeOffset Time)> TakeAll(DateTimeOffset now)
    {
        var taken = new List<(string Report, DateTimeOffset Time)>();
        int tooOld = 0;
        int unreadable = 0;
        lock (_gate)
        {
            try
            {
                // A start that ended while sending left its file behind: those are taken again too.
                if (File.Exists(FilePath) && !File.Exists(SendingPath))
                {
                    File.Move(FilePath, SendingPath);
                }

                if (!File.Exists(SendingPath))
                {
                    return taken;
                }

                foreach (string line in File.ReadAllLines(SendingPath))
                {
                    if (TryRead(line, out string? report, out DateTimeOffset time))
                    {
                        if (now - time > MaxAge)
                        {
                            tooOld++;
                        }
                        else
                        {
                            taken.Add((report!, time));
                        }
                    }
                    else if (line.Length > 0)
                    {
                        unreadable++;
                    }
                }

                File.Delete(SendingPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Native host: the reports kept for sending could not be read ({e.Message}).");
                return taken;
            }
        }

        int overflow = Math.Max(0, taken.Count - MaxReports);
        if (tooOld + overflow + unreadable > 0)
        {
            Log.Warning($"Native host: dropped {tooOld + overflow + unreadable} reports kept for sending ({tooOld} older than {MaxAge.TotalDays:0} days, {overflow} beyond the newest {MaxReports}, {unreadable} unreadable).");
        }

        return overflow > 0 ? taken.GetRange(overflow, MaxReports) : taken;
    }

    private static bool TryRead(string line, out string? report, out DateTimeOffset time)
    {
        report = null;
        time = default;
        try
        {
            if (JsonNode.Parse(line) is JsonObject entry && entry["report"] is JsonValue text && text.TryGetValue(out report)
                && entry["time"] is JsonValue seconds && seconds.TryGetValue(out long unix))
            {
                time = DateTimeOffset.FromUnixTimeSeconds(unix);
                return true;
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentOutOfRangeException or FormatException)
        {
        }

        report = null;
        return false;
    }

    internal static string TimeText(DateTimeOffset time) => time.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
}
