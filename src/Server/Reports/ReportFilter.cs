namespace Launcher.Server.Reports;

/// <summary>Which reports to read: newest first, before the id <see cref="Before"/> (the next page's cursor).</summary>
public sealed record ReportFilter(
    string? EventName = null,
    string? DeviceId = null,
    DateTimeOffset? From = null,
    DateTimeOffset? To = null,
    long? Before = null,
    int Limit = 100);

/// <summary>One page of reports and the cursor of the next, none on the last page.</summary>
public sealed record ReportPage(IReadOnlyList<ReportRow> Items, long? Next);
