using System.Runtime.InteropServices;

namespace ContentBuilder.Publishing;

/// <summary>
/// A second name for an existing file, sharing its bytes: a file that several kept versions hold is
/// stored once. Where the file system cannot link (another device, no support), the caller copies.
/// </summary>
internal static class HardLink
{
    /// <summary>Links <paramref name="newPath"/> to <paramref name="existing"/>; false when this file system cannot.</summary>
    public static bool TryCreate(string existing, string newPath)
    {
        try
        {
            return OperatingSystem.IsWindows() ? CreateHardLink(newPath, existing, IntPtr.Zero) : Link(existing, newPath) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Puts a link to <paramref name="existing"/> in place of <paramref name="target"/> with one rename, or copies through a temporary file.</summary>
    public static void Replace(string existing, string target)
    {
        string temp = Engine.Storage.AtomicFile.TempPathOf(target);
        File.Delete(temp);
        if (TryCreate(existing, temp))
        {
            File.Move(temp, target, overwrite: true);
            return;
        }

        Engine.Storage.AtomicFile.Copy(existing, target);
    }

    [DllImport("libc", EntryPoint = "link", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);

    [DllImport("kernel32", EntryPoint = "CreateHardLinkW", SetLastError = true, CharSet = CharSet.Unicode)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool CreateHardLink(string newPath, string existing, IntPtr securityAttributes);
}
