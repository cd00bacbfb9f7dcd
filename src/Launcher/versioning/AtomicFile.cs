namespace AssetBundleFramework;

/// <summary>
/// Replaces a file as a whole: the bytes go to a sibling temporary file, which is then renamed over
/// the target. A process killed at any moment leaves the old file or the new one, never a torn mix.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Suffix of the sibling file that holds a write in progress.</summary>
    public const string TempSuffix = ".download~";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, bool flushToDisk = false)
    {
        // A fixed temporary name per target: a write cut short by a kill is overwritten by the next
        // attempt instead of piling up.
        string temp = path + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None))
            {
                stream.Write(content);
                // The data must reach the operating system before the rename makes it visible; a
                // sync to the device is asked for only where the caller wants it (one per step).
                stream.Flush(flushToDisk);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
