using Engine.Hosting;
using System.Numerics;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The native window: resizable, vsync, high DPI. Creating it needs a display (an X11 or Wayland session
/// on Linux). It opens hidden, takes its place (<see cref="WindowPlacement"/>), shows, and goes full screen
/// when the player left it so (<see cref="FullScreen"/>). Main thread only.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private const ConfigFlags Flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;

    // A window opened by OpenAhead and not yet taken by a DesktopWindow: the thread it was opened on, or 0.
    [ProcessConstant("the thread that opens the window ahead, set once at start-up")]
    private static int s_aheadThread;

    private bool _open;
    // Where the window was before it went full screen: what the next windowed start reopens at.
    private WindowBounds _windowed;

    public const int MinWidth = 180;
    public const int MinHeight = 320;

    /// <param name="size">the first size in screen units; null to choose it from the kept place and the monitor</param>
    /// <param name="aspect">width over height of the content, for the chosen size</param>
    /// <param name="beforePlacing">runs once the window exists, before the kept place is read; what it throws closes the window and leaves here</param>
    /// <param name="icons">the window's icon in the sizes the desktop may pick from, being drawn; null for none</param>
    public DesktopWindow(string title, (int Width, int Height)? size, float aspect, Action? beforePlacing = null, Task<IReadOnlyList<IconImage>>? icons = null)
    {
        if (s_aheadThread == Environment.CurrentManagedThreadId)
        {
            s_aheadThread = 0;
            Raylib.SetWindowTitle(title);
            if (size is { } first)
            {
                Raylib.SetWindowSize(first.Width, first.Height);
            }
        }
        else if (Init(title, size?.Width ?? MinWidth, size?.Height ?? MinHeight) is { } failure)
        {
            throw new InvalidOperationException("The window could not be opened: " + failure);
        }
        _open = true;
        Engine.Logging.StartTimeline.Mark("window: taken over");
        try
        {
            beforePlacing?.Invoke();
        }
        catch
        {
            Dispose();
            throw;
        }
        Engine.Logging.StartTimeline.Mark("window: store ready");
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (icons is not null)
        {
            IconImage.SetOnWindow(icons.GetAwaiter().GetResult());
        }
        Engine.Logging.StartTimeline.Mark("window: icons set");
        if (size is null)
        {
            Place(WindowPlacement.Choose(WorkAreaOfMonitor(), aspect, WindowPlacement.Load(), (MinWidth, MinHeight)));
        }
        Engine.Logging.StartTimeline.Mark("window: placed");
        // raylib learns the window's new size from its events: read while it is hidden, the first frame is laid out and drawn at it.
        Raylib.PollInputEvents();
        Engine.Logging.StartTimeline.Mark("window: size read");
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Engine.Logging.StartTimeline.Mark("window: shown");
        // Shown first: a hidden window cannot take the focus that going full screen gives it.
        if (size is null && FullScreen.Load())
        {
            SetFullScreen(true);
        }
        // Escape belongs to the game, not to raylib's close shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // Vsync is a hint some drivers ignore (a virtual X server has no vertical blank): the host caps the rate as well.
        FrameRate = refresh > 0 ? refresh : 60;
    }

    /// <summary>
    /// Opens the window, hidden, on this thread before anything else is ready: opening takes a good part of a
    /// start, which other threads can use meanwhile. The next <see cref="DesktopWindow"/> made on this thread
    /// takes it over; <see cref="CloseAhead"/> closes it when none is made. False when it cannot open.
    /// </summary>
    public static bool OpenAhead(string title)
    {
        Engine.Logging.StartTimeline.Mark("window: opening ahead");
        if (s_aheadThread != 0 || Init(title, MinWidth, MinHeight) is not null)
        {
            return false;
        }
        s_aheadThread = Environment.CurrentManagedThreadId;
        Engine.Logging.StartTimeline.Mark("window: opened ahead");
        return true;
    }

    /// <summary>Closes a window opened by <see cref="OpenAhead"/> that no <see cref="DesktopWindow"/> took over.</summary>
    public static void CloseAhead()
    {
        if (s_aheadThread == Environment.CurrentManagedThreadId)
        {
            s_aheadThread = 0;
            Raylib.CloseWindow();
        }
    }

    /// <summary>The monitor's refresh rate, the frames per second the host keeps to.</summary>
    public int FrameRate { get; }

    /// <summary>Size of the framebuffer in pixels (larger than the window's size on a high-DPI screen).</summary>
    public Vector2 FramebufferSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>The mouse in framebuffer pixels from the top-left.</summary>
    public Vector2 MousePosition
    {
        get
        {
            return ToFramebuffer(Raylib.GetMousePosition());
        }
    }

    /// <summary>The window's size in window units (what the pointer's places count in).</summary>
    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>A point in window units as framebuffer pixels.</summary>
    public Vector2 ToFramebuffer(Vector2 point)
    {
        var screen = ScreenSize;
        return screen.X > 0 && screen.Y > 0 ? point * (FramebufferSize / screen) : point;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Where the window is now, in screen units; what the next start reopens at.</summary>
    public WindowBounds Bounds
    {
        get
        {
            var position = Raylib.GetWindowPosition();
            return new WindowBounds((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Where the window is when not full screen: where it is now, or where it was before it went full screen.</summary>
    public WindowBounds WindowedBounds => IsFullScreen ? _windowed : Bounds;

    /// <summary>Covering its monitor without a border.</summary>
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Covers the monitor, or goes back to the windowed place it had. Borderless rather than exclusive: the
    /// monitor keeps its mode, so nothing flickers and other windows keep their places.
    /// </summary>
    public void SetFullScreen(bool on)
    {
        if (on == IsFullScreen)
        {
            return;
        }
        if (on)
        {
            _windowed = Bounds;
        }
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Minimised or without the keyboard focus: the app counts as paused.</summary>
    public bool InBackground => Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();

    /// <summary>The monitor's size in pixels and its density, with the other facts of <paramref name="inner"/>.</summary>
    public static IDeviceInfo MonitorFacts(IDeviceInfo inner)
    {
        var monitor = Raylib.GetCurrentMonitor();
        int width = Raylib.GetMonitorWidth(monitor), height = Raylib.GetMonitorHeight(monitor);
        var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        // Virtual displays report no physical size: fall back to the desktop's scale of 96 dots per inch.
        var dpi = millimetres > 0 && width > 0 ? width / (millimetres / 25.4f) : 96f * Raylib.GetWindowScaleDPI().X;
        return new MonitorDeviceInfo(inner, width, height, MathF.Round(dpi, 1));
    }

    // The desktop's work area on the window's monitor; the whole monitor where the desktop publishes none.
    private static WindowBounds WorkAreaOfMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var position = Raylib.GetMonitorPosition(monitor);
        var screen = new WindowBounds((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (Input.WorkArea.OfDesktop() is not { } area)
        {
            return screen;
        }
        int left = Math.Max(screen.X, area.X), top = Math.Max(screen.Y, area.Y);
        int right = Math.Min(screen.X + screen.Width, area.X + area.Width), bottom = Math.Min(screen.Y + screen.Height, area.Y + area.Height);
        return right > left && bottom > top ? new WindowBounds(left, top, right - left, bottom - top) : screen;
    }

    // Opens the window; null when it is open, else why not.
    private static string? Init(string title, int width, int height)
    {
        // raylib goes on into GL calls when its platform cannot reach the X server, and the process dies. The
        // probe stays connected until the window is open: a server whose last client leaves resets itself and
        // turns away whoever connects meanwhile.
        nint probe = 0;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display)
        {
            probe = Input.X11Native.OpenDisplay();
            if (probe == 0)
            {
                return $"the X server of DISPLAY={display} does not answer; start the desktop session or that server, or use --headless.";
            }
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(Flags);
            Raylib.InitWindow(width, height, title);
            return Raylib.IsWindowReady() ? null : "is there a display (an X11 or Wayland session)?";
        }
        finally
        {
            if (probe != 0)
            {
                Input.X11Native.XCloseDisplay(probe);
            }
        }
    }

    private static void Place(WindowBounds bounds)
    {
        Raylib.SetWindowSize(bounds.Width, bounds.Height);
        Raylib.SetWindowPosition(bounds.X, bounds.Y);
    }

    public void Dispose()
    {
        if (_open)
        {
            Raylib.CloseWindow();
            _open = false;
        }
    }
}
