/*
 * Swaps the process-wide TZ variable and the current culture for the length of a using block, so
 * tests that depend on the local zone must not run in parallel with it.
 */
using System.Globalization;

namespace Launcher.Tests.Time;

/// <summary>Runs a test under another device time zone (and optionally culture), restoring both after.</summary>
internal sealed class LocalZoneScope : IDisposable
{
    /// <summary>
    /// Null means TZ was unset, and writing null back removes it again.
    /// </summary>
    private readonly string? _savedTz = Environment.GetEnvironmentVariable("TZ");
    private readonly CultureInfo _savedCulture = CultureInfo.CurrentCulture;

    public LocalZoneScope(string zoneId, CultureInfo? culture = null)
    {
        LauncherAnchors.Require();
        Environment.SetEnvironmentVariable("TZ", zoneId);
        // TimeZoneInfo caches the local zone, so without this the new TZ could go unnoticed.
        TimeZoneInfo.ClearCachedData();
        if (culture is not null)
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("TZ", _savedTz);
        TimeZoneInfo.ClearCachedData();
        CultureInfo.CurrentCulture = _savedCulture;
    }
}
