/*
 * Checks the TimeUtil component's server clock and its per-frame duration on a host that the tests
 * step by hand. InitServerTime takes a base time as text, and GetServerTime returns that base plus
 * the time stepped since, or the device time while no init has succeeded. xUnit builds a new
 * instance per test, so each starts with a fresh host and component; Dispose then puts back the
 * settings and culture.
 */
using System.Globalization;
using Engine.Platform;
using Engine.Scenes;
using Launcher.Tests;

namespace Launcher.Tests.Time;

[Collection(LauncherAnchors.Name)]
public sealed class TimeUtilClockTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the settings are captured before TestHost is
    /// created.
    /// </summary>
    private readonly Settings _savedSettings = Settings.Current;
    private readonly CultureInfo _savedCulture = CultureInfo.CurrentCulture;
    private readonly TestHost _host = new();
    private readonly TimeUtil _clock;

    public TimeUtilClockTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _clock = new SceneObject("TimeUtil").AddComponent<TimeUtil>();
    }

    public void Dispose()
    {
        _host.Dispose();
        Settings.Current = _savedSettings;
        CultureInfo.CurrentCulture = _savedCulture;
    }

    [Fact]
    public void GetServerTime_BeforeInit_IsTheLocalNow()
    {
        DateTime before = DateTime.Now;
        DateTime value = _clock.GetServerTime();
        DateTime after = DateTime.Now;

        Assert.InRange(value, before, after);
        Assert.Equal(DateTimeKind.Local, value.Kind);
    }

    [Fact]
    public void GetServerTime_AfterInit_AdvancesWithRealTimeNotScaledTime()
    {
        using var log = new LogCapture();
        // This step precedes the init and must not count towards the result.
        _host.Step(2f / 60f);

        _clock.InitServerTime("2024-03-10 12:00:00");
        Clock.TimeScale = 0.25f;
        _host.StepSeconds(1.5f, 0.25f);

        // 1.5 s of real time passed; scaled by 0.25 it would be 0.375 s and the result
        // 12:00:00.375.
        Assert.Equal(new DateTime(2024, 3, 10, 12, 0, 1, 500), _clock.GetServerTime());
        Assert.Equal(DateTimeKind.Unspecified, _clock.GetServerTime().Kind);
        Assert.Contains("Init 2024-03-10 12:00:00", log.Sink.Lines(LogLevel.Info));
    }

    [Fact]
    public void InitServerTime_Again_Resynchronises()
    {
        _clock.InitServerTime("2024-03-10 12:00:00");
        _host.StepSeconds(1f, 0.25f);

        // The trailing Z yields a Local value, where text without a zone stays Unspecified. The 1
        // s counted since the first init must not carry over, so 0.5 s remains.
        _clock.InitServerTime("2030-01-01T00:00:00Z");
        _host.StepSeconds(0.5f, 0.25f);

        DateTime value = _clock.GetServerTime();
        Assert.Equal(DateTimeKind.Local, value.Kind);
        Assert.Equal(new DateTime(2030, 1, 1, 0, 0, 0, 500, DateTimeKind.Utc), value.ToUniversalTime());
    }

    [Fact]
    public void InitServerTime_UnreadableText_ThrowsAfterLoggingAndKeepsTheClock()
    {
        using var log = new LogCapture();
        _clock.InitServerTime("2024-03-10 12:00:00");
        _host.StepSeconds(1f, 0.25f);

        Assert.Throws<FormatException>(() => _clock.InitServerTime("not a time"));

        Assert.Contains("Init not a time", log.Sink.Lines(LogLevel.Info));
        // Had the failed init restarted the count, this would read 12:00:00.
        Assert.Equal(new DateTime(2024, 3, 10, 12, 0, 1), _clock.GetServerTime());
    }

    [Fact]
    public void InitServerTime_UnreadableTextFirst_LeavesTheClockOnTheDevice()
    {
        Assert.Throws<FormatException>(() => _clock.InitServerTime(""));

        DateTime before = DateTime.Now;
        // Arguments are evaluated left to right, so the upper bound is read after the clock.
        Assert.InRange(_clock.GetServerTime(), before, DateTime.Now);
    }

    /// <summary>
    /// The init succeeds because 23:59:59 is still in range; adding 2 s passes DateTime.MaxValue,
    /// so the read throws.
    /// </summary>
    [Fact]
    public void GetServerTime_SumBeyondTheDateRange_Throws()
    {
        _clock.InitServerTime("9999-12-31 23:59:59");
        _host.StepSeconds(2f, 0.25f);

        Assert.Throws<ArgumentOutOfRangeException>(() => _clock.GetServerTime());
    }

    [Fact]
    public void EveryFrame_RecordsTheScaledFrameDuration()
    {
        _host.Step(0.25f);
        Assert.Equal(0.25f, _clock.m_DeltaTime);

        Clock.TimeScale = 0.5f;
        _host.Step(0.25f);
        // 0.25 * 0.5 = 0.125, and these values are exact in binary, so no tolerance is needed.
        Assert.Equal(0.125f, _clock.m_DeltaTime);
    }
}
