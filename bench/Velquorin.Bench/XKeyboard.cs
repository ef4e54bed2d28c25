using System.Runtime.InteropServices;

namespace Velquorin.Bench;

/// <summary>
/// Key presses sent into the X server (XTest), so the game reads them through the window as it
/// reads a player's keyboard: keys fed straight into the engine are released again by the
/// window's own poll.
/// </summary>
internal sealed partial class XKeyboard : IDisposable
{
    public const ulong Up = 0xff52;

    public const ulong LeftShift = 0xffe1;

    private nint _display;

    private XKeyboard(nint display) => _display = display;

    public static XKeyboard? TryOpen()
    {
        try
        {
            var display = XOpenDisplay(null);
            return display == 0 ? null : new XKeyboard(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    public void Set(ulong keysym, bool down)
    {
        var code = XKeysymToKeycode(_display, (nuint)keysym);
        XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
