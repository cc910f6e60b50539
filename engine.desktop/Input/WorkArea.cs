using static Engine.Desktop.Input.X11Native;

namespace Engine.Desktop.Input;

/// <summary>The part of the desktop that windows may use (without panels and docks), as the window manager publishes it.</summary>
internal static unsafe class WorkArea
{
    private const nint XA_CARDINAL = 6;

    /// <summary>The work area as x, y, width, height in screen units, or null when the desktop publishes none.</summary>
    public static (int X, int Y, int Width, int Height)? OfDesktop()
    {
        var display = OpenDisplay();
        if (display == 0)
        {
            return null;
        }
        try
        {
            var atom = XInternAtom(display, "_NET_WORKAREA", 1);
            if (atom == 0 || XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, XA_CARDINAL,
                    out _, out var format, out var items, out _, out var data) != 0 || data == 0)
            {
                return null;
            }
            try
            {
                // Format 32 comes as C longs, one per value; the first desktop's area comes first.
                var values = (nint*)data;
                return format == 32 && items >= 4 ? ((int)values[0], (int)values[1], (int)values[2], (int)values[3]) : null;
            }
            finally
            {
                XFree(data);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
