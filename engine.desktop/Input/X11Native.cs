/*
 * Binds the libX11 and libXi calls, and the event layouts read through them, that the click watch,
 * the event wait and the work-area query use. A caller takes a connection from OpenDisplay, passes
 * its handle to the calls that talk to the server and ends it with XCloseDisplay. Each library is
 * loaded when an import from it is first called, so a missing libXi shows only at XIQueryVersion,
 * after the display has opened.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop.Input;

/// <summary>The few Xlib and XInput 2 calls the window host makes on a connection of its own.</summary>
internal static unsafe partial class X11Native
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [StructLayout(LayoutKind.Sequential)]
    internal struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        /// <summary>
        /// Bit n % 8 of byte n / 8 selects event type n: type 15 is bit 7 of byte 1, type 16 bit 0
        /// of byte 2, hence a MaskLength of 3.
        /// </summary>
        public byte* Mask;
    }

    /// <summary>The members every XInput 2 event begins with, the cookie of a generic event included.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XGenericEventHeader
    {
        public int Type;
        /// <summary>
        /// A C unsigned long, so pointer-sized: on 64-bit it sits at offset 8 after padding, which
        /// puts Extension at 32 and EvType at 36.
        /// </summary>
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct XGenericEventCookie
    {
        public XGenericEventHeader Header;
        public uint Cookie;
        /// <summary>
        /// Filled by XGetEventData and valid only until XFreeEventData.
        /// </summary>
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct XIRawEvent
    {
        public XGenericEventHeader Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        /// <summary>
        /// The native struct goes on after this member, so read it only through a pointer Xlib
        /// gave.
        /// </summary>
        public int Detail;
    }

    [LibraryImport(X11)]
    internal static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    internal static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    internal static partial int XPending(nint display);

    /// <summary>
    /// Blocks while the queue is empty, so check XPending first; ev must have room for a whole
    /// XEvent.
    /// </summary>
    [LibraryImport(X11)]
    internal static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(X11)]
    internal static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    internal static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    internal static partial int XFlush(nint display);

    [LibraryImport(X11)]
    internal static partial int XSync(nint display, int discard);

    /// <summary>
    /// The handler is process-wide, not per connection; the previous one is returned so that it can
    /// be put back.
    /// </summary>
    [LibraryImport(X11)]
    internal static partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(X11)]
    internal static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport(X11)]
    internal static partial int XSelectInput(nint display, nint window, nint eventMask);

    [LibraryImport(X11)]
    internal static partial int XQueryPointer(nint display, nint window, out nint root, out nint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(X11)]
    internal static partial int XCloseDisplay(nint display);

    [LibraryImport(Xi)]
    internal static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    internal static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    /// <summary>
    /// Offset and length count 32-bit units, so a length of 4 reads four values; 0 means success,
    /// and data is then released with XFree.
    /// </summary>
    [LibraryImport(X11)]
    internal static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(X11)]
    internal static partial int XFree(nint data);

    [LibraryImport(X11)]
    internal static partial int XSendEvent(nint display, nint window, int propagate, nint eventMask, byte* ev);

    /// <summary>Opens the display of DISPLAY; 0 when there is none, or no Xlib (not Linux, or Wayland only).</summary>
    internal static nint OpenDisplay()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return 0;
        }
        try
        {
            // A null name makes Xlib read DISPLAY itself.
            return XOpenDisplay(0);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }
}
