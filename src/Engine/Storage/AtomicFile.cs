namespace Engine.Storage;

/// <summary>
/// Replaces a file as a whole: the bytes go to a hidden temporary file beside the target, are
/// flushed, and the temporary file is renamed over the target. A process killed at any moment leaves
/// the old file or the new one, never a torn mix; every writer of a file that must not tear uses it.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file that holds a write in progress.</summary>
    public const string TempSuffix = ".tmp~";

    private static readonly Action<FileStream> s_syncToDevice = static stream => stream.Flush(flushToDisk: true);
    private static readonly Action<FileStream> s_flushToSystem = static stream => stream.Flush(flushToDisk: false);

    /// <summary>Makes a written file's bytes durable: they reach the device before this returns.</summary>
    public static Action<FileStream> SyncToDevice => s_syncToDevice;

    /// <summary>
    /// The temporary file a write of <paramref name="path"/> goes through: ".NAME.tmp~" in the same
    /// directory. The name is fixed per target, so a write cut short by a kill is replaced by the next
    /// write of that target instead of piling up; the leading dot keeps file servers from serving it.
    /// </summary>
    public static string TempPathOf(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string name = Path.GetFileName(full);
        if (name.Length == 0)
        {
            throw new ArgumentException($"The path \"{path}\" names a directory, not a file.", nameof(path));
        }

        return Path.Combine(Path.GetDirectoryName(full)!, "." + name + TempSuffix);
    }

    /// <summary>True when a file name (without directories) is the temporary file of some write.</summary>
    public static bool IsTempName(ReadOnlySpan<char> fileName) =>
        fileName.Length > 1 + TempSuffix.Length && fileName[0] == '.' && fileName.EndsWith(TempSuffix, StringComparison.Ordinal);

    /// <summary>
    /// Writes <paramref name="content"/> as the whole new content of <paramref name="path"/>, whose
    /// directory must exist. <paramref name="flushToDisk"/> false asks the operating system to keep
    /// the bytes only (they survive a killed process, not a power cut); the caller then makes a later
    /// write durable instead, once per step.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, bool flushToDisk = true) =>
        WriteAllBytes(path, content, flushToDisk ? s_syncToDevice : s_flushToSystem);

    /// <summary>
    /// The same, with <paramref name="flush"/> making the temporary file's bytes as durable as the
    /// caller needs before the rename (a device sync, or a stand-in that tests can hold).
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, Action<FileStream> flush)
    {
        ArgumentNullException.ThrowIfNull(flush);
        string temp = TempPathOf(path);
        try
        {
            // Unbuffered: the content is written in one call.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(content);
                flush(stream);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes the new content of <paramref name="path"/> through <paramref name="write"/>, which gets the temporary file's stream.</summary>
    public static void Write(string path, Action<Stream> write, bool flushToDisk = true)
    {
        ArgumentNullException.ThrowIfNull(write);
        string temp = TempPathOf(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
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

    /// <summary>Replaces <paramref name="path"/> with a copy of <paramref name="sourcePath"/>.</summary>
    public static void Copy(string sourcePath, string path, bool flushToDisk = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourcePath);
        Write(path, target =>
        {
            using var source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            source.CopyTo(target);
        }, flushToDisk);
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
