using System.Runtime.InteropServices;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Shows a part of the window's back buffer (GLX_MESA_copy_sub_buffer) instead of swapping the whole: the back
/// buffer then always holds the whole last frame, so a frame needs to draw and show only what changed. Used
/// under software GL only, where every drawn and shown pixel costs CPU; a GPU draws them for nothing, and its
/// swap keeps to the display's refresh. Main thread, with the window's context current.
/// </summary>
internal sealed unsafe class SubBufferPresenter
{
    private const int GlRenderer = 0x1F01;
    private const int GlxWidth = 0x801D;
    private const int GlxHeight = 0x801E;

    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copySubBuffer;
    private readonly delegate* unmanaged<nint, nint, int, uint*, void> _queryDrawable;
    private readonly nint _display;
    private readonly nint _drawable;

    private SubBufferPresenter(nint display, nint drawable, delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer, nint queryDrawable)
    {
        _display = display;
        _drawable = drawable;
        _copySubBuffer = copySubBuffer;
        _queryDrawable = (delegate* unmanaged<nint, nint, int, uint*, void>)queryDrawable;
    }

    /// <summary>The presenter of the current context's window; null unless it is drawn by software GL under GLX with the extension.</summary>
    public static SubBufferPresenter? Open()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var library))
        {
            return null;
        }
        if (!NativeLibrary.TryGetExport(library, "glXGetCurrentDisplay", out var currentDisplay)
            || !NativeLibrary.TryGetExport(library, "glXGetCurrentDrawable", out var currentDrawable)
            || !NativeLibrary.TryGetExport(library, "glXQueryExtensionsString", out var extensions)
            || !NativeLibrary.TryGetExport(library, "glXGetProcAddressARB", out var procAddress)
            || !NativeLibrary.TryGetExport(library, "glXQueryDrawable", out var queryDrawable)
            || !NativeLibrary.TryGetExport(library, "glGetString", out var getString))
        {
            return null;
        }
        var display = ((delegate* unmanaged<nint>)currentDisplay)();
        var drawable = ((delegate* unmanaged<nint>)currentDrawable)();
        if (display == 0 || drawable == 0)
        {
            return null;
        }
        var renderer = Marshal.PtrToStringUTF8(((delegate* unmanaged<int, nint>)getString)(GlRenderer)) ?? "";
        if (!renderer.Contains("llvmpipe", StringComparison.Ordinal) && !renderer.Contains("softpipe", StringComparison.Ordinal))
        {
            return null;
        }
        // The screen is the drawable's; the extension is the server's and the library's, the same for every screen here.
        var names = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint, int, nint>)extensions)(display, 0)) ?? "";
        if (!names.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
        {
            return null;
        }
        var name = "glXCopySubBufferMESA"u8;
        nint copy;
        fixed (byte* text = name)
        {
            copy = ((delegate* unmanaged<byte*, nint>)procAddress)(text);
        }
        return copy == 0 ? null : new SubBufferPresenter(display, drawable, (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy, queryDrawable);
    }

    /// <summary>True when the X server's drawable has the window's size.</summary>
    private bool Fits(int windowWidth, int windowHeight)
    {
        uint serverWidth = 0, serverHeight = 0;
        _queryDrawable(_display, _drawable, GlxWidth, &serverWidth);
        _queryDrawable(_display, _drawable, GlxHeight, &serverHeight);
        return serverWidth == windowWidth && serverHeight == windowHeight;
    }

    /// <summary>
    /// Shows the back buffer's pixels from (<paramref name="left"/>, <paramref name="top"/>), window pixels from the
    /// top-left, of a frame drawn for a window of <paramref name="windowWidth"/> by <paramref name="windowHeight"/>.
    /// False, showing nothing, when the window has another size by now: a part placed for the old size may lie
    /// outside the new one, and the X server would refuse it.
    /// </summary>
    public bool Show(int left, int top, int width, int height, int windowWidth, int windowHeight)
    {
        if (!Fits(windowWidth, windowHeight))
        {
            return false;
        }
        if (width > 0 && height > 0)
        {
            // GLX counts rows from the bottom.
            _copySubBuffer(_display, _drawable, left, windowHeight - top - height, width, height);
        }
        return true;
    }
}
