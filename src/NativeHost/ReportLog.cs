using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace NativeHost;

/// <summary>
/// Reported events as JSON lines in the data directory: one object a line with "time" (UTC, ISO 8601) and the
/// report's own members (or "raw" when the report was not a JSON object).
/// </summary>
public sealed class ReportLog
{
    public const string FileName = "native_reports.jsonl";

    private readonly object _gate = new();
    private bool _failed;

    public ReportLog(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        FilePath = Path.Combine(directory, FileName);
    }

    public string FilePath { get; }

    /// <summary>Appends one report and returns the line written.</summary>
    public string Append(string reportJson, DateTimeOffset when)
    {
        var line = new JsonObject { ["time"] = when.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) };
        JsonNode? parsed = null;
        try
        {
            parsed = JsonNode.Parse(reportJson);
        }
        catch (JsonException)
        {
        }

        if (parsed is JsonObject report)
        {
            foreach (KeyValuePair<string, JsonNode?> member in report.ToList())
            {
                report.Remove(member.Key);
                if (member.Key != "time")
                {
                    line[member.Key] = member.Value;
                }
            }
        }
        else
        {
            line["raw"] = reportJson;
        }

        string text = line.ToJsonString();
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, text + "\n");
                _failed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full or read-only data directory loses the local record, never the launch.
                if (!_failed)
                {
                    _failed = true;
                    Engine.Platform.Log.Warning($"The report file '{FilePath}' cannot be written ({e.Message}); reports are not recorded locally until it can.");
                }
            }
        }

        return text;
    }

    /// <summary>How many reports were recorded on a local calendar date given as "yyyy-MM-dd".</summary>
    public int CountOnDate(string date)
    {
        if (!DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly day))
        {
            return 0;
        }

        lock (_gate)
        {
            if (!File.Exists(FilePath))
            {
                return 0;
            }

            int count = 0;
            foreach (string text in File.ReadLines(FilePath))
            {
                try
                {
                    if (JsonNode.Parse(text)?["time"]?.GetValue<string>() is string time
                        && DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset at)
                        && DateOnly.FromDateTime(at.LocalDateTime) == day)
                    {
                        count++;
                    }
                }
                catch (JsonException)
                {
                    // A torn last line from a killed process is skipped, not fatal.
                }
            }

            return count;
        }
    }
}
