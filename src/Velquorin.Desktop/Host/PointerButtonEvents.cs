using System.Numerics;
using System.Runtime.InteropServices;

namespace Velquorin.Desktop;

/// <summary>
/// Mouse-button presses and releases in the order they happened. Raylib only says whether a button
/// is down when the frame starts, so a click whose press and release both fall between two frames
/// (a quick tap, a slow software-rendered frame) would be lost without such a queue.
/// </summary>
internal interface IPointerButtonEvents : IDisposable
{
    /// <summary>
    /// Moves the events gathered since the last call into <paramref name="into"/> (engine button:
    /// 0 left, 1 right, 2 middle; down or up) and says where the pointer is now, in pixels from
    /// <paramref name="windowOrigin"/> (the window's top-left on the screen), and which buttons are held now.
    /// </summary>
    PointerNow Drain(List<(int Button, bool Down)> into, Vector2 windowOrigin);
}

/// <summary>The pointer as the system has it at this moment (the window's own reading may be a frame behind).</summary>
internal readonly record struct PointerNow(Vector2 Position, bool Left, bool Right, bool Middle);

/// <summary>
/// Button events read from the X server through the XInput2 extension's raw events, on a
/// connection of our own beside the window's. Raw events go to every client that asks, so this
/// takes nothing away from the window. Absent (null from <see cref="TryOpen"/>) without X11 or XInput2.
/// </summary>
internal sealed unsafe class X11RawButtonEvents : IPointerButtonEvents
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    // Offsets into Xlib's 64-bit structures (XGenericEventCookie, XIRawEvent).
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private const uint Button1Mask = 1 << 8;
    private const uint Button2Mask = 1 << 9;
    private const uint Button3Mask = 1 << 10;

    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly int _opcode;
    private readonly byte* _event;
    private bool _disposed;

    private X11RawButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(256); // an XEvent is 192 bytes
    }

    /// <summary>The event source, or null where it cannot work (no X display, no XInput2).</summary>
    public static X11RawButtonEvents? TryOpen(Action<string>? warn = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            // From 2.1 on, raw events reach the root window during grabs too, so releases are not lost.
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _)
                || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[3];
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11RawButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            warn?.Invoke($"Input: no XInput2 ({e.Message}); a click shorter than a frame may be missed.");
            return null;
        }
    }

    public PointerNow Drain(List<(int Button, bool Down)> into, Vector2 windowOrigin)
    {
        if (_disposed) return default;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                var type = *(int*)(_event + CookieEvType);
                if (type is not (XIRawButtonPress or XIRawButtonRelease)) continue;
                var data = *(byte**)(_event + CookieData);
                // X numbers the buttons left 1, middle 2, right 3; 4 to 7 are wheel steps.
                var button = *(int*)(data + RawDetail) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button >= 0) into.Add((button, type == XIRawButtonPress));
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
        // Raw events carry no position: where the pointer is now is where a quick click happened,
        // and fresher than the window's reading, which may not have seen the last move yet.
        XQueryPointer(_display, _root, out _, out _, out var x, out var y, out _, out _, out var mask);
        return new PointerNow(new Vector2(x, y) - windowOrigin,
            (mask & Button1Mask) != 0, (mask & Button3Mask) != 0, (mask & Button2Mask) != 0);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* evt);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);

    [DllImport(X11)]
    private static extern bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
