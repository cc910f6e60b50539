using System.Numerics;
using static Engine.Desktop.Input.X11Native;

namespace Engine.Desktop.Input;

/// <summary>
/// Counts the presses and releases of the left and right buttons made on the game's own window, as the X
/// server sends them, on a connection of its own. raylib keeps only the buttons' state at each frame, so a
/// press and a release that arrive between two frames (a fast click, a touchpad tap) leave no trace there;
/// these counts still have them. Linux with an X server only: <see cref="Open"/> gives null elsewhere. Opened
/// on any thread, then used by one thread only.
/// </summary>
/// <remarks>
/// NOTE: the button presses of a window go to one client only (the window library's), so the presses come as
/// XInput 2 raw events, which tell of every press on the server wherever it was made. The window's own crossing
/// and motion events, which any number of clients may take, come on the same connection in the server's order:
/// a press counts only while they put the pointer inside the window, and is placed where they last put it.
/// </remarks>
internal sealed unsafe class X11ClickWatch : IDisposable
{
    private const int MotionNotify = 6;
    private const int EnterNotify = 7;
    private const int LeaveNotify = 8;
    private const int GenericEvent = 35;
    private const int NotifyInferior = 2;
    private const nint PointerMotionMask = 1 << 6;
    private const nint EnterWindowMask = 1 << 4;
    private const nint LeaveWindowMask = 1 << 5;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;
    private const int RightButton = 3;
    // An XEvent is a union of 24 longs.
    private const int XEventSize = 24 * 8;

    private readonly nint _display;
    private readonly int _opcode;
    private nint _window;
    private bool _inside;
    private Vector2 _pointer;
    private Tally _left;
    private Tally _right;
    private bool _disposed;

    private X11ClickWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watch on the display of DISPLAY, or null when there is none or it lacks XInput 2. It counts nothing until <see cref="Follow"/>.</summary>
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

    /// <summary>
    /// Counts from now on the presses made on this process's window, of <paramref name="size"/> window units;
    /// without one found, none. On the main thread, once the window is open.
    /// </summary>
    public void Follow(Vector2 size)
    {
        if (X11OwnWindow.Find(_display) is not { } window)
        {
            return;
        }
        _window = window;
        XSelectInput(_display, window, PointerMotionMask | EnterWindowMask | LeaveWindowMask);
        // Where the pointer is now; later moves come as events.
        if (XQueryPointer(_display, window, out _, out _, out _, out _, out var x, out var y, out _) != 0)
        {
            _pointer = new Vector2(x, y);
            _inside = x >= 0 && y >= 0 && x < size.X && y < size.Y;
        }
        XFlush(_display);
    }

    /// <summary>What the buttons did on the window since the last call.</summary>
    public (Tally Left, Tally Right) Take()
    {
        var ev = stackalloc byte[XEventSize];
        while (!_disposed && XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var type = *(int*)ev;
            if (type is MotionNotify or EnterNotify or LeaveNotify)
            {
                Cross(type, (XPointerEvent*)ev);
                continue;
            }
            var cookie = (XGenericEventCookie*)ev;
            if (type != GenericEvent || cookie->Header.Extension != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }
            var pressed = cookie->Header.EvType == XIRawButtonPress;
            switch (((XIRawEvent*)cookie->Data)->Detail)
            {
                case LeftButton:
                    _left = _left.Add(pressed, _inside && _window != 0, _pointer);
                    break;
                case RightButton:
                    _right = _right.Add(pressed, _inside && _window != 0, _pointer);
                    break;
            }
            XFreeEventData(_display, cookie);
        }
        var taken = (_left, _right);
        _left = _left.Taken();
        _right = _right.Taken();
        return taken;
    }

    private void Cross(int type, XPointerEvent* ev)
    {
        if (ev->Window != _window)
        {
            return;
        }
        _pointer = new Vector2(ev->X, ev->Y);
        // Into a child of the window is still on it.
        _inside = type != LeaveNotify || ev->Detail == NotifyInferior;
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            XCloseDisplay(_display);
        }
    }

    /// <summary>
    /// One button's presses on the window and the releases that ended them, with where the last press was
    /// (window units from the top-left). A release counts only after a press that counted.
    /// </summary>
    internal readonly record struct Tally(int Presses, int Releases, Vector2 PressedAt, bool Down)
    {
        public Tally Add(bool pressed, bool onWindow, Vector2 pointer) => pressed
            ? onWindow ? this with { Presses = Presses + 1, PressedAt = pointer, Down = true } : this
            : Down ? this with { Releases = Releases + 1, Down = false } : this;

        /// <summary>The counts started again; a press still down stays down.</summary>
        public Tally Taken() => new(0, 0, PressedAt, Down);
    }

    // The members that MotionNotify, EnterNotify and LeaveNotify share, up to the pointer's place, and the
    // crossing events' detail (read only for those).
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct XPointerEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nint Window;
        public nint Root;
        public nint Subwindow;
        public nuint Time;
        public int X;
        public int Y;
        public int XRoot;
        public int YRoot;
        public int Mode;
        public int Detail;
    }
}
