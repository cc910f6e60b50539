using static Engine.Desktop.Input.X11Native;

namespace Engine.Desktop.Input;

/// <summary>
/// Counts the presses and releases of the left button as the X server sends them, through XInput 2 raw
/// events on a connection of its own. raylib keeps only the button's state at each frame, so a press and a
/// release that arrive between two frames (a fast click, a touchpad tap) leave no trace there; these counts
/// still have them. Linux with an X server only: <see cref="Open"/> gives null elsewhere. Opened on any thread,
/// then used by one thread only.
/// </summary>
internal sealed unsafe class X11ClickWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;
    // An XEvent is a union of 24 longs.
    private const int XEventSize = 24 * 8;

    private readonly nint _display;
    private readonly int _opcode;
    private bool _disposed;

    private X11ClickWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watch on the display of DISPLAY, or null when there is none or it lacks XInput 2.</summary>
    public static X11ClickWatch? Open()
    {
        var display = OpenDisplay();
        if (display == 0)
        {
            return null;
        }
        // From XInput 2.1 on, raw events come during grabs too, as during the implicit grab of a press.
        int major = 2, minor = 2;
        try
        {
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 1 << (XIRawButtonPress - 8);
            bits[2] = 1 << (XIRawButtonRelease - 16);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ClickWatch(display, opcode);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>The left button's presses and releases since the last call.</summary>
    public (int Presses, int Releases) Take()
    {
        int presses = 0, releases = 0;
        var ev = stackalloc byte[XEventSize];
        while (!_disposed && XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Header.Type != GenericEvent || cookie->Header.Extension != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }
            if (((XIRawEvent*)cookie->Data)->Detail == LeftButton)
            {
                presses += cookie->Header.EvType == XIRawButtonPress ? 1 : 0;
                releases += cookie->Header.EvType == XIRawButtonRelease ? 1 : 0;
            }
            XFreeEventData(_display, cookie);
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            XCloseDisplay(_display);
        }
    }
}
