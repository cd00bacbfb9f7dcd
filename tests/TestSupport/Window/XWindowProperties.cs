using System.Runtime.InteropServices;
using System.Text;

namespace TestSupport.Window;

/// <summary>
/// Reads what the X server itself holds about a process's windows (libX11), so a test sees the title a
/// window manager would show, not the value the App meant to set.
/// </summary>
public static class XWindowProperties
{
    private const ulong AnyPropertyType = 0;
    private const int Success = 0;

    /// <summary>The windows whose _NET_WM_PID is <paramref name="pid"/>, with their WM_NAME and _NET_WM_NAME.</summary>
    public static IReadOnlyList<(string? WmName, string? NetWmName)> WindowsOf(string display, int pid)
    {
        IntPtr dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero)
        {
            throw new InvalidOperationException($"The X display {display} cannot be opened.");
        }

        try
        {
            ulong netName = XInternAtom(dpy, "_NET_WM_NAME", onlyIfExists: false);
            ulong wmName = XInternAtom(dpy, "WM_NAME", onlyIfExists: false);
            return [.. WindowIdsOf(dpy, pid).Select(window => (Text(Property(dpy, window, wmName)), Text(Property(dpy, window, netName))))];
        }
        finally
        {
            _ = XCloseDisplay(dpy);
        }
    }

    /// <summary>Resizes the process's windows as a player dragging their corner does (there is no window manager in between); returns how many.</summary>
    public static int Resize(string display, int pid, int width, int height)
    {
        IntPtr dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero)
        {
            throw new InvalidOperationException($"The X display {display} cannot be opened.");
        }

        try
        {
            List<ulong> windows = WindowIdsOf(dpy, pid);
            foreach (ulong window in windows)
            {
                _ = XResizeWindow(dpy, window, (uint)width, (uint)height);
            }

            _ = XFlush(dpy);
            return windows.Count;
        }
        finally
        {
            _ = XCloseDisplay(dpy);
        }
    }

    /// <summary>
    /// Publishes the work area on the root window, as a window manager with a panel does, for as long as
    /// the result is kept: an X server without other clients resets and drops the root's properties.
    /// </summary>
    public static IDisposable SetWorkArea(string display, int x, int y, int width, int height)
    {
        IntPtr dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero)
        {
            throw new InvalidOperationException($"The X display {display} cannot be opened.");
        }

        // Format 32 takes C longs.
        long[] area = [x, y, width, height];
        _ = XChangeProperty(dpy, XDefaultRootWindow(dpy), XInternAtom(dpy, "_NET_WORKAREA", onlyIfExists: false), 6, 32, 0, area, area.Length);
        _ = XFlush(dpy);
        return new Connection(dpy);
    }

    private sealed class Connection(IntPtr dpy) : IDisposable
    {
        public void Dispose() => _ = XCloseDisplay(dpy);
    }

    /// <summary>Where the process's (first) window's top-left pixel is on the screen.</summary>
    public static (int X, int Y) Origin(string display, int pid)
    {
        IntPtr dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero)
        {
            throw new InvalidOperationException($"The X display {display} cannot be opened.");
        }

        try
        {
            ulong window = WindowIdsOf(dpy, pid).FirstOrDefault();
            if (window == 0 || XTranslateCoordinates(dpy, window, XDefaultRootWindow(dpy), 0, 0, out int x, out int y, out _) == 0)
            {
                throw new InvalidOperationException($"The process {pid} has no window on {display}.");
            }

            return (x, y);
        }
        finally
        {
            _ = XCloseDisplay(dpy);
        }
    }

    private static List<ulong> WindowIdsOf(IntPtr dpy, int pid)
    {
        ulong pidAtom = XInternAtom(dpy, "_NET_WM_PID", onlyIfExists: false);
        var found = new List<ulong>();
        var pending = new Stack<ulong>([XDefaultRootWindow(dpy)]);
        while (pending.TryPop(out ulong window))
        {
            if (Property(dpy, window, pidAtom) is { Format: 32, Bytes.Length: >= 4 } p && BitConverter.ToInt32(p.Bytes) == pid)
            {
                found.Add(window);
            }

            if (XQueryTree(dpy, window, out _, out _, out IntPtr children, out uint count) != 0 && children != IntPtr.Zero)
            {
                for (int i = 0; i < count; i++)
                {
                    pending.Push((ulong)Marshal.ReadIntPtr(children, i * IntPtr.Size));
                }

                _ = XFree(children);
            }
        }

        return found;
    }

    private static string? Text((int Format, byte[] Bytes)? property) =>
        property is { Format: 8 } p ? Encoding.UTF8.GetString(p.Bytes) : null;

    // The whole property; items of format 32 arrive as C longs, of which the low four bytes are the value.
    private static (int Format, byte[] Bytes)? Property(IntPtr dpy, ulong window, ulong property)
    {
        if (XGetWindowProperty(dpy, window, property, 0, 1 << 16, false, AnyPropertyType,
                out ulong type, out int format, out ulong items, out _, out IntPtr data) != Success || data == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            if (type == 0)
            {
                return null;
            }

            int size = format switch { 8 => 1, 16 => 2, _ => IntPtr.Size };
            byte[] bytes = new byte[(int)items * size];
            Marshal.Copy(data, bytes, 0, bytes.Length);
            return (format, bytes);
        }
        finally
        {
            _ = XFree(data);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, ulong requestedType, out ulong actualType, out int actualFormat,
        out ulong items, out ulong bytesAfter, out IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XResizeWindow(IntPtr display, ulong window, uint width, uint height);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int count);

    [DllImport("libX11.so.6")]
    private static extern int XTranslateCoordinates(IntPtr display, ulong source, ulong destination, int x, int y, out int destinationX, out int destinationY, out ulong child);
}
