/*
 * Pins down TimeUtil's static helpers by example: durations turned into text, differences between
 * dates, and conversions to and from a count since 1970. Tests whose result depends on the device
 * zone or culture open a LocalZoneScope first, and those that read the current time bracket the
 * call between two readings instead of expecting one value. The class shares an xUnit collection
 * with TimeUtilClockTests, so the two do not run in parallel while a scope has changed the zone.
 */
using System.Globalization;
using Launcher.Tests;

namespace Launcher.Tests.Time;

[Collection(LauncherAnchors.Name)]
public sealed class TimeUtilTests
{
    /// <summary>
    /// Milliseconds, typed long so that products such as 1000 * Hour = 3,600,000,000 do not
    /// overflow int.
    /// </summary>
    private const long Hour = 3_600_000;
    private const long Minute = 60_000;
    private const long Second = 1_000;

    /// <summary>
    /// Division truncates toward zero and hours do not wrap into days. Each part of a negative time
    /// carries its own sign: -1500 ms gives -1 whole second, and "-1" already fills two characters,
    /// so no zero is added. long.MaxValue shows that the hours are not squeezed through an int.
    /// </summary>
    [Theory]
    [InlineData((1 * Hour) + (2 * Minute) + (3 * Second), "01:02:03")]
    [InlineData(999, "00:00:00")]
    [InlineData(100 * Hour, "100:00:00")]
    [InlineData((1000 * Hour) + Minute, "1000:01:00")]
    [InlineData(-1500, "00:00:-1")]
    [InlineData(-((1 * Hour) + (2 * Minute) + (3 * Second)), "-1:-2:-3")]
    [InlineData(long.MaxValue, "2562047788015:12:55")]
    public void ConvertLongTime_Examples_GiveTheirTexts(long time, string expected)
    {
        Assert.Equal(expected, TimeUtil.ConvertLongTime(time));
    }

    /// <summary>
    /// Seconds are dropped, not rounded: 25 h 59 min 59 s stays at 59M. Minus 61 minutes splits
    /// into -1 hour and -1 minute.
    /// </summary>
    [Theory]
    [InlineData((1 * Hour) + (2 * Minute) + (3 * Second), "01H 02M")]
    [InlineData((25 * Hour) + (59 * Minute) + (59 * Second), "25H 59M")]
    [InlineData(-(61 * Minute), "-1H -1M")]
    public void ConvertLongTimeRotarytable_Examples_OmitSeconds(long time, string expected)
    {
        Assert.Equal(expected, TimeUtil.ConvertLongTimeRotarytable(time));
    }

    /// <summary>
    /// Takes seconds, and differs from ConvertLongTime below zero: -1 s floors to hour -1, which
    /// leaves 3599 s, shown as 59:59.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "00:00:59")]
    [InlineData(-1f, "-1:59:59")]
    [InlineData(3723.5f, "01:02:03")]
    [InlineData(0f, "00:00:00")]
    [InlineData(360000f, "100:00:00")]
    public void ConvertTime_Examples_FloorTowardMinusInfinity(float time, string expected)
    {
        Assert.Equal(expected, TimeUtil.ConvertTime(time));
    }

    /// <summary>
    /// Takes whole seconds and has no hour part, so 3600 gives 60 minutes. Minutes are not padded,
    /// seconds are. Truncation makes -65 into -1 minute and -5 seconds.
    /// </summary>
    [Theory]
    [InlineData(125, "2:05")]
    [InlineData(3600, "60:00")]
    [InlineData(59, "0:59")]
    [InlineData(-5, "0:-5")]
    [InlineData(-65, "-1:-5")]
    public void ConvertTimeHellDoubleBonus_Examples_GiveTheirTexts(int time, string expected)
    {
        Assert.Equal(expected, TimeUtil.ConvertTimeHellDoubleBonus(time));
    }

    /// <summary>
    /// The rows fit the end minus midnight of the begin day, cut to whole days. From 10 March 23:00
    /// to 11 March 01:00 that is 25 h, so 1; back to 9 March 12:00 it is -12 h, so 0; back to 8
    /// March 12:00 it is -36 h, so -1. The last row crosses a leap day.
    /// </summary>
    [Theory]
    // begin, end, days
    [InlineData("2024-03-10T23:00:00", "2024-03-11T01:00:00", 1)]
    [InlineData("2024-03-10T10:00:00", "2024-03-10T09:00:00", 0)]
    [InlineData("2024-03-10T12:00:00", "2024-03-09T12:00:00", 0)]
    [InlineData("2024-03-10T12:00:00", "2024-03-08T12:00:00", -1)]
    [InlineData("2024-03-10T12:00:00", "2024-03-08T00:00:00", -2)]
    [InlineData("2024-02-28T18:00:00", "2024-03-01T00:00:00", 2)]
    public void Days_Examples_TruncateTowardZero(string begin, string end, int expected)
    {
        Assert.Equal(expected, TimeUtil.Days(Parse(begin), Parse(end)));
    }

    [Fact]
    public void Days_CultureWithTwoDigitYears_KeepsTheCentury()
    {
        // GetCultureInfo returns a read-only culture, so the pattern can be changed on a clone but
        // not on the original.
        var culture = (CultureInfo)CultureInfo.GetCultureInfo("en-US").Clone();
        culture.DateTimeFormat.ShortDatePattern = "M/d/yy";
        using var scope = new LocalZoneScope("UTC", culture);

        // Cutting the time off by way of short date text would write 1925 as 25, which can be read
        // back as 2025. The span from midnight is 3 days 9 hours, hence 3.
        Assert.Equal(3, TimeUtil.Days(Parse("1925-06-01T08:00:00"), Parse("1925-06-04T09:00:00")));
    }

    /// <summary>
    /// The result is in seconds. The last row is a single tick, 100 ns, and the comparison to 12
    /// decimals is fine enough to tell it from zero.
    /// </summary>
    [Theory]
    [InlineData("2024-03-10T00:00:00", "2024-03-10T00:00:01.5", 1.5)]
    [InlineData("2024-03-10T00:00:00", "2024-03-11T00:00:00", 86400.0)]
    [InlineData("2024-03-10T00:00:00", "2024-03-10T00:00:00.0000001", 1e-7)]
    public void ExecDateDiff_IsAbsoluteAndSymmetric(string a, string b, double expected)
    {
        DateTime first = Parse(a);
        DateTime second = Parse(b);

        Assert.Equal(expected, TimeUtil.ExecDateDiff(first, second), 12);
        Assert.Equal(expected, TimeUtil.ExecDateDiff(second, first), 12);
    }

    /// <summary>
    /// The clock readings are 10 s apart; converting either value to the other's kind would add the
    /// device's UTC offset.
    /// </summary>
    [Fact]
    public void ExecDateDiff_DifferentKinds_UsesTicksOnly()
    {
        var utc = new DateTime(2024, 3, 10, 0, 0, 0, DateTimeKind.Utc);
        var local = new DateTime(2024, 3, 10, 0, 0, 10, DateTimeKind.Local);

        Assert.Equal(10.0, TimeUtil.ExecDateDiff(utc, local));
    }

    [Fact]
    public void UnixTimeStampToDateTime_One_IsOneSecondAfterTheEpochInLocalTime()
    {
        using var scope = new LocalZoneScope("Asia/Tokyo");

        DateTime value = TimeUtil.UnixTimeStampToDateTime(1);

        // DateTime equality compares ticks and ignores Kind, so the kind needs its own assertion.
        Assert.Equal(DateTimeKind.Local, value.Kind);
        Assert.Equal(new DateTime(1970, 1, 1, 9, 0, 1), DateTime.SpecifyKind(value, DateTimeKind.Unspecified));
    }

    /// <summary>
    /// Halves round away from zero: 0.0005 s is 0.5 ms and gives 1, its negative gives -1. The UTC
    /// scope keeps a zone offset out of the tick difference.
    /// </summary>
    [Theory]
    [InlineData(0.0004, 0)]
    [InlineData(0.0005, 1)]
    [InlineData(-0.0005, -1)]
    [InlineData(1.2344, 1234)]
    public void UnixTimeStampToDateTime_Fractions_RoundToTheNearestMillisecond(double seconds, long expectedMilliseconds)
    {
        using var scope = new LocalZoneScope("UTC");

        DateTime value = TimeUtil.UnixTimeStampToDateTime(seconds);

        Assert.Equal(expectedMilliseconds * TimeSpan.TicksPerMillisecond, value.Ticks - new DateTime(1970, 1, 1).Ticks);
    }

    /// <summary>
    /// 1e12 s is over 31,000 years after 1970 and -1e11 s over 3,000 years before it, both outside
    /// years 1 to 9999. NaN has to raise the same exception type.
    /// </summary>
    [Theory]
    [InlineData(1e12)]
    [InlineData(-1e11)]
    [InlineData(double.NaN)]
    public void UnixTimeStampToDateTime_OutsideTheDateRange_Throws(double seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeUtil.UnixTimeStampToDateTime(seconds));
    }

    [Theory]
    [InlineData("UTC", 0)]
    // London kept UTC+1 all year from 1968 to 1971 and is at UTC+0 in winter today.
    [InlineData("Europe/London", -1)]
    public void GetNowTimeFrom1970_CountsFromTheEpochInLocalTime(string zone, int offsetChangeHours)
    {
        using var scope = new LocalZoneScope(zone);
        var probe = new DateTime(2024, 12, 15, 12, 0, 0, DateTimeKind.Unspecified);
        TimeSpan change = TimeZoneInfo.Local.GetUtcOffset(probe) - TimeZoneInfo.Local.GetUtcOffset(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // Confirms that the zone data in use has the expected offset history before the helper is
        // judged by it.
        Assert.Equal(offsetChangeHours, change.TotalHours);

        // Winter: today's offset equals the probe's, so the shift is the change of offset.
        long shift = (long)(TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow) - TimeZoneInfo.Local.GetUtcOffset(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc))).TotalMilliseconds;
        // Shift is today's offset minus the one at the epoch, so for London in winter the helper's
        // count lies 3,600,000 ms below Unix time.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + shift;
        long milliseconds = TimeUtil.GetNowTimeFrom1970();
        long seconds = TimeUtil.GetNowTimeSecontFrom1970();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + shift;

        Assert.InRange(milliseconds, before, after);
        Assert.InRange(seconds, before / 1000, after / 1000);
    }

    /// <summary>
    /// In Tokyo the epoch falls at 09:00 local time, so a reading of 09:00:01.500 gives 1500 under
    /// either kind, and 08:59:59.999 gives -1.
    /// </summary>
    [Fact]
    public void GetTimeFrom1970_UsesTicksWhateverTheKind()
    {
        using var scope = new LocalZoneScope("Asia/Tokyo");
        var unspecified = new DateTime(1970, 1, 1, 9, 0, 1, 500, DateTimeKind.Unspecified);

        Assert.Equal(1500, TimeUtil.GetTimeFrom1970(unspecified));
        Assert.Equal(1500, TimeUtil.GetTimeFrom1970(DateTime.SpecifyKind(unspecified, DateTimeKind.Utc)));
        Assert.Equal(-1, TimeUtil.GetTimeFrom1970(new DateTime(1970, 1, 1, 8, 59, 59, 999)));
    }

    [Theory]
    [InlineData(Hour)]
    [InlineData(-Hour)]
    public void GetTotalMillisecondsToNow_IsNowMinusTheArgument(long offset)
    {
        // Both bounds come from the same helper, so the zone offset cancels out and no scope is
        // needed. A time one hour ahead gives about -3,600,000.
        long before = TimeUtil.GetNowTimeFrom1970();
        long time = before + offset;
        long result = TimeUtil.GetTotalMillisecondsToNow(time);
        long after = TimeUtil.GetNowTimeFrom1970();

        Assert.InRange(result, before - time, after - time);
    }

    /// <summary>
    /// The invariant culture keeps parsing independent of a culture set by LocalZoneScope. Neither
    /// format has an offset, so the result's Kind is Unspecified.
    /// </summary>
    private static DateTime Parse(string text) =>
        DateTime.ParseExact(text, ["yyyy-MM-ddTHH:mm:ss", "yyyy-MM-ddTHH:mm:ss.FFFFFFF"], CultureInfo.InvariantCulture, DateTimeStyles.None);
}
