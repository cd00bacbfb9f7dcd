using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// Asks the system to start writing a file's new bytes to the device now, without waiting for them:
/// a later sync of the data directory then finds little left to write, instead of the whole of a
/// large download at once. Linux only (sync_file_range); elsewhere, or where the call is missing,
/// it does nothing, and the data reaches the device as it would have anyway.
/// </summary>
internal static partial class EarlyWriteback
{
    private const uint SyncFileRangeWrite = 2;

    private static volatile bool s_unavailable = !OperatingSystem.IsLinux();

    public static void Start(SafeFileHandle file, long offset, long count)
    {
        if (s_unavailable)
        {
            return;
        }

        try
        {
            // A refusal (a file system that cannot do it) costs nothing: the bytes stay in the cache.
            _ = SyncFileRange(file, offset, count, SyncFileRangeWrite);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
        }
    }

    [DllImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SyncFileRange(SafeFileHandle fd, long offset, long nbytes, uint flags);
}
