using System.Globalization;

namespace AssetBundleFramework;

/// <summary>The texts of the line under the bar and of the dialog for a full data directory.</summary>
internal static class TransferText
{
    public const string NoSpaceTitle = "Not enough space";

    /// <summary>The line under the bar of a start without the server.</summary>
    public static string Offline(string version) => "Offline: version " + version + " as last verified";

    /// <summary>"12.4 MB, 3 files" (or "3 files" when the list gives no sizes).</summary>
    public static string Before(long? bytes, int files)
    {
        string count = files == 1 ? "1 file" : files.ToString(CultureInfo.InvariantCulture) + " files";
        return bytes is long b ? Size(b) + ", " + count : count;
    }

    /// <summary>
    /// "3.1 MB of 12.4 MB, 1.2 MB/s, 8 s left"; without a total, "3.1 MB, 1.2 MB/s"; once every byte
    /// arrived, "12.4 MB of 12.4 MB" (the speed of a finished transfer only decays towards zero).
    /// </summary>
    public static string During(long done, long? total, double bytesPerSecond)
    {
        string speed = Size((long)Math.Max(0, bytesPerSecond)) + "/s";
        if (total is not long all)
        {
            return Size(done) + ", " + speed;
        }

        if (done >= all)
        {
            return Size(done) + " of " + Size(all);
        }

        string text = Size(done) + " of " + Size(all) + ", " + speed;
        return bytesPerSecond > 0 ? text + ", " + Duration((all - done) / bytesPerSecond) + " left" : text;
    }

    public static string NoSpaceMessage(long missingBytes) => string.Create(CultureInfo.InvariantCulture,
        $"The update needs {Size(missingBytes, roundUp: true)} ({missingBytes:N0} bytes) more free space. Free some space, then try again.");

    /// <summary>Decimal units, one decimal from kB on: "512 B", "64.0 kB", "12.4 MB", "1.2 GB".</summary>
    public static string Size(long bytes, bool roundUp = false)
    {
        if (bytes < 1000)
        {
            return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        }

        (double value, string unit) = bytes switch
        {
            < 1_000_000 => (bytes / 1e3, "kB"),
            < 1_000_000_000 => (bytes / 1e6, "MB"),
            _ => (bytes / 1e9, "GB"),
        };
        // A missing amount is never understated.
        double shown = roundUp ? Math.Ceiling(value * 10) / 10 : value;
        return shown.ToString("F1", CultureInfo.InvariantCulture) + " " + unit;
    }

    private static string Duration(double seconds)
    {
        long s = (long)Math.Ceiling(Math.Max(0, seconds));
        return s switch
        {
            < 60 => s.ToString(CultureInfo.InvariantCulture) + " s",
            < 3600 => string.Create(CultureInfo.InvariantCulture, $"{s / 60} min {s % 60} s"),
            _ => string.Create(CultureInfo.InvariantCulture, $"{s / 3600} h {s % 3600 / 60} min"),
        };
    }
}
