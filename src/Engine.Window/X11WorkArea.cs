using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// The screen area a window manager leaves to windows (the root window's _NET_WORKAREA: the screen
/// less its panels and docks), where one publishes it; none elsewhere, and the monitor's size stands in.
/// </summary>
internal static unsafe partial class X11WorkArea
{
    private const ulong XaCardinal = 6;

    /// <summary>The work area of the first desktop, in screen pixels; none without X11 or a window manager that says.</summary>
    public static PixelRect? TryRead()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8)
        {
            return null;
        }

        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                ulong atom = XInternAtom(display, "_NET_WORKAREA", 1);
                if (atom == 0 || XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, XaCardinal,
                        out ulong type, out int format, out ulong items, out _, out IntPtr data) != 0 || data == IntPtr.Zero)
                {
                    return null;
                }

                try
                {
                    // Items of format 32 arrive as C longs.
                    long* area = (long*)data;
                    return type == XaCardinal && format == 32 && items >= 4 && area[2] > 0 && area[3] > 0
                        ? new PixelRect((int)area[0], (int)area[1], (int)area[2], (int)area[3])
                        : null;
                }
                finally
                {
                    _ = XFree(data);
                }
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong requestedType,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
