using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// Every press and release of the left button, as the X server saw them (XInput2 raw events on a
/// connection of our own), so a press and release that fall between two frames still count: raylib
/// keeps only the button's state at each frame, and a tap of a touchpad is over within one.
/// Raw events come for the whole screen, so a press counts only while the pointer is over the window.
/// Main thread only; none where there is no X server with XInput 2.
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    // XEvent is a union of 24 longs; the cookie and raw event fields are read at their x64 offsets.
    private const int XEventSize = 24 * 8;
    private const int CookieExtension = 32;
    private const int CookieEvtype = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly byte* _event;
    private bool _down;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(XEventSize);
    }

    /// <summary>Listens on the display of DISPLAY; none when it cannot (no X11, no XInput 2, not a 64-bit Linux).</summary>
    public static X11ButtonEvents? TryOpen()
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

            // 2.1 at least: an older client gets no raw events while a grab is on, and every press starts
            // one (the release would be lost).
            int major = 2;
            int minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }

            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var selection = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            _ = XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether the button is down after the events read so far.</summary>
    public bool IsDown => _down;

    /// <summary>
    /// Reads the events that arrived since the last call. <paramref name="taps"/>: the presses that
    /// began and ended in them; <paramref name="releasedFirst"/>: a press held from before ended
    /// before those. A press counts only while the pointer is inside <paramref name="window"/> (screen
    /// pixels), asked of the X server itself, since raylib may not have seen the pointer arrive yet;
    /// <paramref name="pointer"/> is then where it is, in window pixels.
    /// </summary>
    public void Read(PixelRect window, out int taps, out bool releasedFirst, out Vector2? pointer)
    {
        taps = 0;
        releasedFirst = false;
        pointer = null;
        bool pressedHere = false;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + CookieExtension) != _opcode || XGetEventData(_display, _event) == 0)
            {
                continue;
            }

            int type = *(int*)(_event + CookieEvtype);
            byte* data = *(byte**)(_event + CookieData);
            int button = data is null ? 0 : *(int*)(data + RawDetail);
            XFreeEventData(_display, _event);
            if (button != LeftButton)
            {
                continue;
            }

            if (type == XIRawButtonPress && !_down)
            {
                pointer ??= PointerIn(window);
                if (pointer is not null)
                {
                    _down = true;
                    pressedHere = true;
                }
            }
            else if (type == XIRawButtonRelease && _down)
            {
                _down = false;
                if (pressedHere)
                {
                    taps++;
                    pressedHere = false;
                }
                else
                {
                    releasedFirst = true;
                }
            }
        }
    }

    private Vector2? PointerIn(PixelRect window)
    {
        ulong root = XDefaultRootWindow(_display);
        if (XQueryPointer(_display, root, out _, out _, out int x, out int y, out _, out _, out _) == 0)
        {
            return null;
        }

        int inX = x - window.X;
        int inY = y - window.Y;
        return inX >= 0 && inY >= 0 && inX < window.Width && inY < window.Height ? new Vector2(inX, inY) : null;
    }

    public void Dispose()
    {
        _ = XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
