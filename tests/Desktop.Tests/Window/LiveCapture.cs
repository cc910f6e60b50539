using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Ui.Layout;
using static Engine.Desktop.Input.X11Native;

namespace Desktop.Tests.Window;

/// <summary>
/// What a window of the test's X display shows at this moment, read with XGetImage: for frames in the
/// middle of a motion, which the app's own last-frame screenshot cannot catch.
/// </summary>
internal sealed unsafe partial class LiveCapture
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    private readonly byte[] _pixels;
    private readonly int _stride;

    private LiveCapture(byte[] pixels, int width, int height, int stride, Vector2 canvasSize)
    {
        _pixels = pixels;
        _stride = stride;
        Size = new Vector2(width, height);
        Box = Letterbox.Fit(canvasSize, Size);
    }

    public Vector2 Size { get; }

    public Letterbox Box { get; }

    /// <summary>
    /// Reads the window's pixels now; the window is a 24-bit one on the default screen. A read the server
    /// refuses (the window is smaller than asked for while the app still places it) is tried again for a while.
    /// </summary>
    public static LiveCapture Take(string windowId, Vector2 windowSize, Vector2 canvasSize)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (TryTake(windowId, windowSize, canvasSize) is { } capture)
            {
                return capture;
            }
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the X server refused to read window {windowId} at {windowSize} for 5 s (X error {s_lastError})");
            Thread.Sleep(50);
        }
    }

    // NOTE: Xlib's own handler of a refused request ends the whole process, the test host with it.
    private static int s_lastError;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnXError(nint display, XErrorEvent* error)
    {
        s_lastError = error->ErrorCode;
        return 0;
    }

    private static LiveCapture? TryTake(string windowId, Vector2 windowSize, Vector2 canvasSize)
    {
        lock (XDisplay.Calls)
        {
            return TryTakeAlone(windowId, windowSize, canvasSize);
        }
    }

    private static LiveCapture? TryTakeAlone(string windowId, Vector2 windowSize, Vector2 canvasSize)
    {
        var display = XDisplay.OpenCurrent();
        Assert.True(display != 0, "cannot open the X display to read the window");
        try
        {
            XSetErrorHandler(&OnXError);
            var window = nint.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
            int width = (int)windowSize.X, height = (int)windowSize.Y;
            var image = (XImage*)XGetImage(display, window, 0, 0, (uint)width, (uint)height, ~0ul, ZPixmap);
            if (image == null)
            {
                return null;
            }
            try
            {
                Assert.Equal(32, image->BitsPerPixel);
                var pixels = new byte[image->BytesPerLine * height];
                Marshal.Copy(image->Data, pixels, 0, pixels.Length);
                return new LiveCapture(pixels, width, height, image->BytesPerLine, canvasSize);
            }
            finally
            {
                XFree(image->Data);
                XFree((nint)image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Reads the window until it shows <paramref name="expected"/> at a canvas point; fails after
    /// <paramref name="patience"/>, naming <paramref name="what"/> and the colour last seen.
    /// </summary>
    public static void WaitForColor(string windowId, Vector2 windowSize, Vector2 canvasSize, string expected, Vector2 canvasPoint, string what, TimeSpan patience)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string actual;
        do
        {
            actual = Take(windowId, windowSize, canvasSize).At(canvasPoint);
            if (ScreenshotImage.Near(expected, actual))
            {
                return;
            }
            Thread.Sleep(50);
        }
        while (clock.Elapsed < patience);
        Assert.Fail($"{what} at canvas {canvasPoint}: expected {expected}, found {actual} for {patience.TotalSeconds} s.");
    }

    /// <summary>The colour at a canvas point (y up) as "#RRGGBB".</summary>
    public string At(Vector2 canvasPoint)
    {
        var pixel = Box.ToWindow(canvasPoint);
        var offset = ((int)pixel.Y * _stride) + ((int)pixel.X * 4);
        // ZPixmap at depth 24 on a little-endian server: blue, green, red, pad.
        return $"#{_pixels[offset + 2]:X2}{_pixels[offset + 1]:X2}{_pixels[offset]:X2}";
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public nint Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
        public int BitsPerPixel;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);

    [LibraryImport(X11)]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
}
