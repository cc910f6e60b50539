using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Desktop.Input.X11Native;

namespace Engine.Desktop.Input;

/// <summary>
/// Finds this process's window on an X display by the process id that the window library puts on it
/// (_NET_WM_PID); raylib's own window handle is the library's pointer, not the X window.
/// </summary>
internal static unsafe class X11OwnWindow
{
    private const nint XA_CARDINAL = 6;

    /// <summary>The X window of this process among the top-level windows (or under their frames, with a window manager); null when none.</summary>
    public static nint? Find(nint display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0)
        {
            return null;
        }
        // NOTE: another program's window can go away while it is being read; Xlib's default answer to that
        // error ends the process. Errors are ignored for the search only, on the main thread, where the window
        // library makes its own calls too.
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            var pid = Environment.ProcessId;
            foreach (var top in Children(display, XDefaultRootWindow(display)))
            {
                if (OwnedBy(display, top, pidAtom, pid))
                {
                    return top;
                }
                foreach (var inner in Children(display, top))
                {
                    if (OwnedBy(display, inner, pidAtom, pid))
                    {
                        return inner;
                    }
                }
            }
            return null;
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
        }
    }

    private static List<nint> Children(nint display, nint window)
    {
        var found = new List<nint>();
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == 0)
        {
            return found;
        }
        for (var i = 0; i < count; i++)
        {
            found.Add(((nint*)children)[i]);
        }
        XFree(children);
        return found;
    }

    private static bool OwnedBy(nint display, nint window, nint pidAtom, int pid)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
        {
            return false;
        }
        try
        {
            // Format 32 comes as C longs.
            return format == 32 && items == 1 && ((nint*)data)[0] == pid;
        }
        finally
        {
            XFree(data);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;
}
