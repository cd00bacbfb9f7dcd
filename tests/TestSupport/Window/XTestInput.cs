using System.Runtime.InteropServices;

namespace TestSupport.Window;

/// <summary>Input as the X server's own devices make it (the XTEST extension): the path a real mouse or touchpad takes.</summary>
public static class XTestInput
{
    /// <summary>
    /// Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) on the screen and taps the left
    /// button <paramref name="count"/> times, every press and release sent at once, as a tap-to-click
    /// touchpad does: all of them reach the App between two of its frames.
    /// </summary>
    public static void Taps(string display, int x, int y, int count)
    {
        IntPtr dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero)
        {
            throw new InvalidOperationException($"The X display {display} cannot be opened.");
        }

        try
        {
            _ = XTestFakeMotionEvent(dpy, -1, x, y, 0);
            for (int i = 0; i < count; i++)
            {
                _ = XTestFakeButtonEvent(dpy, 1, true, 0);
                _ = XTestFakeButtonEvent(dpy, 1, false, 0);
            }

            _ = XFlush(dpy);
        }
        finally
        {
            _ = XCloseDisplay(dpy);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
}
