namespace Launcher.Server.Reports;

/// <summary>What the dashboard plots for a time range.</summary>
public sealed record ReportSummary(
    IReadOnlyList<HourCount> EventsPerHour,
    IReadOnlyList<NameCount> TopEvents,
    IReadOnlyList<NameCount> LaunchStages,
    IReadOnlyList<HourCount> DownloadFailuresPerHour);

/// <summary>A count in the hour that starts at <see cref="Hour"/> (Unix seconds).</summary>
public sealed record HourCount(long Hour, long Count);

public sealed record NameCount(string Name, long Count);

/// <summary>
/// The launch's progress reports in their order. A launch is counted at the furthest stage it reported;
/// the last one means it reached the game. Downloads are reported only when there is an update.
/// </summary>
public static class LaunchStages
{
    public const string ProgressEvent = "GameProgress";

    public static readonly IReadOnlyList<(string Name, string Value, string Label)> Order =
    [
        ("CheckVersion", "Begin", "stopped in the version check"),
        ("CheckVersion", "End", "stopped after the version check"),
        ("DownLoadFiles", "Begin", "stopped in the download"),
        ("DownLoadFiles", "End", "stopped after the download"),
        ("LoadAllAsset", "Begin", "stopped in the preload"),
        ("LoadAllAsset", "End", "reached the game"),
    ];

    /// <summary>The download stage's rank: launches whose furthest stage it is count as download failures.</summary>
    public const int DownloadBegunRank = 3;

    /// <summary>A portable SQL expression giving a row's stage rank (1 to 6), 0 for other rows.</summary>
    public static string RankSql()
    {
        var sql = new System.Text.StringBuilder("CASE");
        for (int i = 0; i < Order.Count; i++)
        {
            sql.Append(System.Globalization.CultureInfo.InvariantCulture, $" WHEN param_name = '{Order[i].Name}' AND param_value = '{Order[i].Value}' THEN {i + 1}");
        }

        return sql.Append(" ELSE 0 END").ToString();
    }

    /// <summary>Rank counts (index 0 = rank 1) as labelled stages.</summary>
    public static IReadOnlyList<NameCount> Label(IReadOnlyDictionary<int, long> countsByRank) =>
        Order.Select((stage, i) => new NameCount(stage.Label, countsByRank.TryGetValue(i + 1, out long count) ? count : 0)).ToList();
}
