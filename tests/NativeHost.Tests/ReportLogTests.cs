/*
 * Checks the local report file: reports are appended as one JSON object per line with their time,
 * and can be counted by day. The tests pass in fixed times instead of the current one, so the
 * written text and the counts can be compared exactly.
 */
using System.Text.Json;

namespace NativeHost.Tests;

public class ReportLogTests
{
    [Fact]
    public void Append_TwoReports_WritesOneJsonObjectPerLine()
    {
        using var dir = new TempDirectory();
        var log = new ReportLog(dir.Path);
        var when = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);

        log.Append("{\"eventName\":\"GameProgress\",\"params\":[{\"paramName\":\"CheckVersion\",\"paramValue\":\"Begin\"}]}", when);
        // Text that isn't JSON is kept under `raw` rather than dropped, so the line stays a valid
        // object.
        log.Append("not json", when);

        string[] lines = File.ReadAllLines(log.FilePath);
        Assert.Equal(2, lines.Length);
        using JsonDocument first = JsonDocument.Parse(lines[0]);
        Assert.Equal("2026-03-04T05:06:07.000Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("GameProgress", first.RootElement.GetProperty("eventName").GetString());
        Assert.Equal("Begin", first.RootElement.GetProperty("params")[0].GetProperty("paramValue").GetString());
        using JsonDocument second = JsonDocument.Parse(lines[1]);
        Assert.Equal("not json", second.RootElement.GetProperty("raw").GetString());
    }

    [Fact]
    public void CountOnDate_CountsOnlyThatLocalDay_AndSkipsTornLines()
    {
        using var dir = new TempDirectory();
        var log = new ReportLog(dir.Path);
        // Uses noon with this machine's own offset for that date, so the report falls on 1 May
        // locally in whatever time zone the test runs; five minutes more stays on that day.
        DateTimeOffset day = new(2026, 5, 1, 12, 0, 0, TimeZoneInfo.Local.GetUtcOffset(new DateTime(2026, 5, 1, 12, 0, 0)));
        log.Append("{\"eventName\":\"a\"}", day);
        log.Append("{\"eventName\":\"b\"}", day.AddMinutes(5));
        log.Append("{\"eventName\":\"c\"}", day.AddDays(1));
        // Imitates a write that was cut off: the line has no end and isn't valid JSON, and
        // counting must skip it without throwing.
        File.AppendAllText(log.FilePath, "{\"time\":\"2026-05-0");

        Assert.Equal(2, log.CountOnDate("2026-05-01"));
        Assert.Equal(1, log.CountOnDate("2026-05-02"));
        // A date that can't be read counts as zero instead of raising an error.
        Assert.Equal(0, log.CountOnDate("May 1st"));
    }
}
