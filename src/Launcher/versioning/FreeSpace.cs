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
            return new DriveInfo(existing.FullName).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
