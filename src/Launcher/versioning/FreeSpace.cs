using Engine.Platform;

namespace AssetBundleFramework;

/// <summary>The free space of the volume that holds a directory.</summary>
internal static class FreeSpace
{
    /// <summary>Bytes available to this process on the directory's volume; none when the system cannot tell.</summary>
    public static long? Of(string directory)
    {
        try
        {
            DirectoryInfo existing = Directory.CreateDirectory(directory);
            if (EngineRuntime.CurrentOrNull?.Services.Find<FreeSpaceGauge>() is { } gauge)
            {
                return gauge.Measure(existing.FullName);
            }

            return new DriveInfo(existing.FullName).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>Measures free space in place of the volume, for the runtime that holds it (a test's full disk).</summary>
internal sealed class FreeSpaceGauge(Func<string, long?> measure)
{
    public long? Measure(string directory) => measure(directory);
}
