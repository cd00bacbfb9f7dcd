using System.Globalization;
using Engine.Platform;
using Engine.Scenes;

/// <summary>
/// Time arithmetic for the launcher and the game code (epoch timestamps, countdown texts, date
/// differences) and a server clock that is set once from the server's time text and then advanced
/// by the engine's real-time counter.
/// </summary>
public class TimeUtil : Component
{
    private const long MillisecondsPerHour = 3_600_000;
    private const long MillisecondsPerMinute = 60_000;

    /// <summary>Duration of the last frame in seconds, as the engine reports it (time scale applied).</summary>
    public float m_DeltaTime;

    private DateTime serverSynchronizationTime;
    private double serverSynchronizationTimer;
    private bool isServerInit;

    /// <summary>1970-01-01 00:00 read as UTC and shifted into the device's time zone for that date.</summary>
    private static DateTime EpochLocal => new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).ToLocalTime();

    public static long GetNowTimeFrom1970() => (long)(DateTime.Now - EpochLocal).TotalMilliseconds;

    public static long GetNowTimeSecontFrom1970() => (long)(DateTime.Now - EpochLocal).TotalSeconds;

    public static long GetTotalMillisecondsToNow(long time) => GetNowTimeFrom1970() - time;

    public static string ConvertLongTime(long time)
    {
        long hours = time / MillisecondsPerHour;
        long rest = time - (hours * MillisecondsPerHour);
        long minutes = rest / MillisecondsPerMinute;
        long seconds = (rest - (minutes * MillisecondsPerMinute)) / 1000;
        return TwoDigits(hours) + ":" + TwoDigits(minutes) + ":" + TwoDigits(seconds);
    }

    public static string ConvertLongTimeRotarytable(long time)
    {
        long hours = time / MillisecondsPerHour;
        long rest = time - (hours * MillisecondsPerHour);
        long minutes = rest / MillisecondsPerMinute;
        return TwoDigits(hours) + "H " + TwoDigits(minutes) + "M";
    }

    /// <summary>The argument counts seconds (not milliseconds) after 1970-01-01 UTC; the result is local.</summary>
    public static DateTime UnixTimeStampToDateTime(double milliseconds)
    {
        var epochUtc = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        return AddSecondsToNearestMillisecond(epochUtc, milliseconds).ToLocalTime();
    }

    public static string ConvertTime(float time)
    {
        // Each step is rounded to single precision on purpose: the texts depend on it.
        float hours = MathF.Floor((float)(time / 3600f));
        float rest = (float)(time - (float)(hours * 3600f));
        float minutes = MathF.Floor((float)(rest / 60f));
        float seconds = MathF.Floor((float)(rest - (float)(minutes * 60f)));
        return TwoDigits(hours) + ":" + TwoDigits(minutes) + ":" + TwoDigits(seconds);
    }

    public static string ConvertTimeHellDoubleBonus(int time)
    {
        int minutes = time / 60;
        int seconds = time - (minutes * 60);
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + TwoDigits(seconds);
    }

    /// <summary>Milliseconds from the local-time epoch; the argument's ticks count whatever its kind.</summary>
    public static long GetTimeFrom1970(DateTime dateTime) => (long)(dateTime - EpochLocal).TotalMilliseconds;

    /// <summary>Absolute difference in seconds, fractions kept; kinds are ignored.</summary>
    public static double ExecDateDiff(DateTime dateBegin, DateTime dateEnd) => (dateEnd - dateBegin).Duration().TotalSeconds;

    /// <summary>Whole days (truncated toward zero) from the calendar date of <paramref name="dateBegin"/> to <paramref name="dateEnd"/>.</summary>
    public static int Days(DateTime dateBegin, DateTime dateEnd)
    {
        // The date part is taken directly. The round trip through the current culture's short date
        // text gives this same date wherever it works, but it throws for years outside the calendar
        // some cultures use; this cannot fail.
        DateTime dayStart = DateTime.SpecifyKind(dateBegin.Date, DateTimeKind.Unspecified);
        return (dateEnd - dayStart).Days;
    }

    /// <summary>Sets the server clock from the server's time text, read with the current culture's general reader.</summary>
    public void InitServerTime(string serverTime)
    {
        Debug.Log("Init " + serverTime);
        // Parse before touching the state: an unreadable text leaves the clock as it was.
        DateTime parsed = DateTime.Parse(serverTime, CultureInfo.CurrentCulture);
        serverSynchronizationTime = parsed;
        serverSynchronizationTimer = Clock.RealtimeSinceStartup;
        isServerInit = true;
    }

    /// <summary>The device's local now until synchronised; then the server time advanced by real time since.</summary>
    public DateTime GetServerTime()
    {
        if (!isServerInit)
        {
            return DateTime.Now;
        }

        double elapsed = Clock.RealtimeSinceStartup - serverSynchronizationTimer;
        return AddSecondsToNearestMillisecond(serverSynchronizationTime, elapsed);
    }

    protected override void OnUpdate() => m_DeltaTime = Clock.DeltaTime;

    /// <summary>Adds seconds rounded to the nearest millisecond (half away from zero); outside the date range it throws.</summary>
    private static DateTime AddSecondsToNearestMillisecond(DateTime start, double seconds)
    {
        double milliseconds = Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        double maxMilliseconds = (double)DateTime.MaxValue.Ticks / TimeSpan.TicksPerMillisecond;
        if (double.IsNaN(milliseconds) || Math.Abs(milliseconds) > maxMilliseconds)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "The sum lies outside the range of dates.");
        }

        return start.AddTicks((long)milliseconds * TimeSpan.TicksPerMillisecond);
    }

    private static string TwoDigits(long value) => value.ToString(CultureInfo.InvariantCulture).PadLeft(2, '0');

    // Adding zero turns a negative zero into zero, which would otherwise print as "-0".
    private static string TwoDigits(float value) => (value + 0f).ToString("0", CultureInfo.InvariantCulture).PadLeft(2, '0');
}
