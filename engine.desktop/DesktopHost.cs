using System.Numerics;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Desktop.Fonts;
using Engine.Desktop.Input;
using Engine.Desktop.Rendering;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using Engine.Threading;
using Engine.Ui;
using Engine.Ui.Drawing;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the frame loop in a native window: the window's events and input at the input stage, the UI's draw
/// list drawn at the drawing stage. Minimised or unfocused pauses the app, restored resumes it; closing
/// the window quits it (OnApplicationQuit, then the preference store is saved). The window opens in the
/// constructor, whose thread becomes the main thread: every raylib call is made on it. The sound device
/// opens with it and becomes <see cref="Mixer.Output"/>; a machine without one plays nothing.
/// </summary>
public sealed class DesktopHost : IAppHost
{
    /// <summary>Logged once the first frame is on the screen.</summary>
    public const string FirstFrameMessage = "First frame shown";

    /// <summary>Logged when F11 or Alt+Enter has toggled full screen.</summary>
    public const string FullScreenOnMessage = "Full screen on";

    /// <summary>Logged when F11 or Alt+Enter has brought the window back from full screen.</summary>
    public const string FullScreenOffMessage = "Full screen off";

    // How long frames run on after input without sleeping between them, so that what input starts (a hover,
    // a press, a drag) goes at the full frame rate.
    private static readonly TimeSpan s_awakeAfterInput = TimeSpan.FromSeconds(0.5);

    // What is being made ready for the next host (see Prepare).
    [ProcessConstant("the window begun before the command line is read, taken once by the host")]
    private static Ahead? s_ahead;

    private readonly DesktopHostOptions _options;
    private readonly SynchronizationContext? _previousContext;
    private readonly DesktopWindow _window;
    private readonly RaylibFont _font;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudioOutput _audio;
    private readonly RedrawDecision _redraw = new();
    // Under software GL: frames draw and show only what changed (null where the whole frame is swapped in).
    private readonly SubBufferPresenter? _presenter;
    private Vector2 _wholeSize = new(float.NaN);
    private readonly FramePacer _pacer;
    private readonly Action _reportInput;
    private readonly Action _draw;
    private readonly List<KeyboardKey> _keys = [];
    private readonly List<KeyPress> _presses = [];
    private readonly PressModifiers _modifiers = new();
    private readonly PadReport _pad = new();
    private readonly X11ClickWatch? _clicks;
    private readonly ButtonReport _primary = new(MouseButton.Left, PointerButton.Primary);
    private readonly ButtonReport _secondary = new(MouseButton.Right, PointerButton.Secondary);
    private readonly Func<Vector2, Vector2> _toFramebuffer;
    // NOTE: the X server's count of clicks is taken right after raylib reads the window's events, so that both
    // tell of the same events. Taken at the next frame's start, it would also hold a click made during the wait
    // between frames (the pacing, the last frame's commit), which raylib has not read yet.
    private (X11ClickWatch.Tally Left, X11ClickWatch.Tally Right) _clicksSeen;
    private Vector2 _lastMouse = new(float.NaN);
    // Sleeping between still frames: allowed for an open-ended run, and given up for good where it cannot work.
    private bool _mayWait;
    private bool _waitTried;
    private X11EventWait? _eventWait;
    private TimeSpan _awakeUntil;
    private bool _disposed;

    /// <param name="options">window, font and screenshot settings</param>
    /// <param name="device">device facts to install with the monitor's screen facts; null keeps the current ones</param>
    /// <exception cref="InvalidOperationException">There is no display to open the window on.</exception>
    public DesktopHost(DesktopHostOptions? options = null, IDeviceInfo? device = null)
    {
        _options = options ?? new DesktopHostOptions();
        RequireDisplay();
        _previousContext = SynchronizationContext.Current;
        MainThread.Install();
        // Opening the window keeps this thread busy for a good part of the start; the font is found and
        // rasterised, and the icon drawn, on other cores meanwhile; only the font's upload waits for the window.
        var ahead = s_ahead;
        s_ahead = null;
        var font = ahead is not null && ahead.FontSetting == _options.Font ? ahead.Font : PrepareFontTask(_options.Font);
        var icons = ahead?.Icons ?? (_options.Icons is { } drawIcons ? Task.Run(drawIcons) : null);
        StartTimeline.Mark("window opening");
        _window = new DesktopWindow(_options.Title, _options.Size, _options.Aspect, _options.BeforePlacing, icons);
        _pacer = new FramePacer(_window.FrameRate);
        AppFacts.Device = DesktopWindow.MonitorFacts(device ?? AppFacts.Device);
        StartTimeline.Mark("window open");
        _font = new RaylibFont(font.GetAwaiter().GetResult());
        StartTimeline.Mark("font uploaded");
        ConsoleLog.Info(_font.File is { } file ? $"Font: {file}" : "Font: raylib's own (no TrueType font found)");
        _renderer = new RaylibRenderer(_font);
        _presenter = SubBufferPresenter.Open();
        UiSystem.Metrics = _font;
        InputState.WindowSize = _window.FramebufferSize;
        _audio = ahead is null ? RaylibAudioOutput.Open() : ahead.Audio.GetAwaiter().GetResult();
        Mixer.Use(_audio);
        _clicks = ahead is null ? X11ClickWatch.Open() : ahead.Clicks.GetAwaiter().GetResult();
        _clicks?.Follow(_window.ScreenSize);
        _toFramebuffer = _window.ToFramebuffer;
        _reportInput = ReportInput;
        _draw = Draw;
        StartTimeline.Mark("host ready");
    }

    /// <summary>
    /// Starts on other threads what a host about to be made with the font setting <paramref name="fontSetting"/>
    /// (its <see cref="DesktopHostOptions.Font"/>) needs and that needs no window: the font found and rasterised,
    /// the sound device opened, the X server's clicks watched, the icon drawn. For a caller whose window opens
    /// before the host; the next host takes them, and without one the device and the watch stay open until the
    /// process ends.
    /// </summary>
    /// <param name="icons">draws the window's icon, as <see cref="DesktopHostOptions.Icons"/> would; null to leave it to the host</param>
    public static void Prepare(string? fontSetting, Func<IReadOnlyList<IconImage>>? icons = null) =>
        s_ahead = new Ahead(fontSetting, PrepareFontTask(fontSetting), Task.Run(RaylibAudioOutput.Open), Task.Run(X11ClickWatch.Open), icons is null ? null : Task.Run(icons));

    private static Task<PreparedFont> PrepareFontTask(string? setting) => Task.Run(() => RaylibFont.Prepare(new FontLocator().Find(setting)));

    /// <summary>Runs frames until the window closes or the app asks to quit, or for <paramref name="frames"/> frames; then quits.</summary>
    public void Run(int? frames)
    {
        if (!MainThread.IsMainThread)
        {
            throw new InvalidOperationException("The window host runs on the thread that made it.");
        }
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A run of so many frames (a screenshot, a test) counts frames, not time: it never sleeps.
        _mayWait = frames is null && !_options.RedrawEveryFrame;
        try
        {
            for (var done = 0; frames is null || done < frames; done++)
            {
                if (_window.CloseRequested)
                {
                    break;
                }
                var frameStart = StartTimeline.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                FrameLoop.RunFrame(_pacer.BeginFrame(), _reportInput, _draw);
                if (StartTimeline.Enabled && done < 120)
                {
                    StartTimeline.Mark($"frame {done} ran {System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds:F1} ms");
                    if (done == 119)
                    {
                        StartTimeline.Log();
                    }
                }
                _pacer.WaitForNextFrame();
                if (done == 0)
                {
                    // The log's time of this line is what start-up measurements read.
                    ConsoleLog.Info(FirstFrameMessage);
                }
                if (AppLifecycle.QuitRequested)
                {
                    break;
                }
            }
            if (_options.ScreenshotPath is { } path)
            {
                SaveScreenshot(path);
            }
        }
        finally
        {
            // Kept before the quit, which saves the preference store.
            WindowPlacement.Save(_window.WindowedBounds);
            AppLifecycle.Quit();
        }
    }

    /// <summary>
    /// Input a caller that drives the frames itself adds after the window's, at the input stage (a benchmark's
    /// keys); null for none.
    /// </summary>
    internal Action? AddedInput { get; set; }

    /// <summary>One frame as <see cref="Run"/> runs them, paced, never sleeping: for a caller that counts frames itself.</summary>
    internal void Step()
    {
        FrameLoop.RunFrame(_pacer.BeginFrame(), _reportInput, _draw);
        _pacer.WaitForNextFrame();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (ReferenceEquals(UiSystem.Metrics, _font))
        {
            UiSystem.Metrics = new FixedAdvanceFontMetrics();
        }
        if (ReferenceEquals(Mixer.Output, _audio))
        {
            Mixer.Use(null);
        }
        _audio.Dispose();
        _clicks?.Dispose();
        if (_eventWait is not null)
        {
            FrameDemand.Waker = null;
            _eventWait.Dispose();
        }
        _renderer.Dispose();
        _font.Dispose();
        _window.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }

    private void ReportInput()
    {
        if (_window.InBackground)
        {
            AppLifecycle.Pause();
        }
        else
        {
            AppLifecycle.Resume();
        }
        InputState.WindowSize = _window.FramebufferSize;
        var mouse = _window.MousePosition;
        var input = false;
        if (mouse != _lastMouse)
        {
            InputState.ReportPointerMoved(mouse);
            _lastMouse = mouse;
            input = true;
        }
        var (left, right) = _clicksSeen;
        _clicksSeen = default;
        _primary.Report(mouse, left, _toFramebuffer);
        _secondary.Report(mouse, right, _toFramebuffer);
        // raylib keeps the last place the pointer had in the window: once it has left, nothing is under it.
        // A drag that goes out keeps its place, so that it ends where it left.
        InputState.ReportPointerInWindow(Raylib.IsCursorOnScreen() || InputState.PointerHeld || InputState.SecondaryHeld);
        if (Raylib.GetMouseWheelMove() is var wheel and not 0f)
        {
            InputState.ReportWheel(wheel);
            input = true;
        }
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        _keys.Clear();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            alt |= key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
            // The window's own keys: the game never sees them (Alt+Enter is no Enter for its buttons).
            if (FullScreen.IsToggle(key, alt))
            {
                ToggleFullScreen();
                continue;
            }
            _keys.Add(key);
        }
        _presses.Clear();
        var downNow = HeldModifiers();
        InputState.ReportModifiers(_modifiers.Read(_keys, downNow, _presses));
        foreach (var press in _presses)
        {
            InputState.ReportKeyPressed(press.Key, press.Modifiers);
        }
        _pad.Report();
        // Held editing keys repeat at the system's rate; the queue above reports only the first press.
        foreach (var key in KeyMap.Repeating)
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                InputState.ReportKeyPressed(KeyMap.ToKey(key), downNow);
            }
        }
        for (var character = Raylib.GetCharPressed(); character != 0; character = Raylib.GetCharPressed())
        {
            // Characters beyond the basic plane are not typed into the game's fields.
            if (character <= char.MaxValue)
            {
                InputState.ReportText((char)character);
            }
        }
        AddedInput?.Invoke();
        if (input || _keys.Count > 0 || InputState.PointerHeld || InputState.PointerReleased || InputState.SecondaryHeld || InputState.SecondaryReleased)
        {
            _awakeUntil = _pacer.Now + s_awakeAfterInput;
        }
    }

    private void ToggleFullScreen()
    {
        _window.SetFullScreen(!_window.IsFullScreen);
        FullScreen.Save(_window.IsFullScreen);
        ConsoleLog.Info(_window.IsFullScreen ? FullScreenOnMessage : FullScreenOffMessage);
    }

    private static KeyModifiers HeldModifiers()
    {
        var modifiers = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            modifiers |= KeyModifiers.Control;
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            modifiers |= KeyModifiers.Shift;
        }
        return modifiers;
    }

    // A frame that shows what the window already shows is neither drawn nor presented; the window's events
    // are still read (EndDrawing does that for a drawn frame), so input is seen on the next frame as usual.
    private void Draw()
    {
        UiSystem.BuildDrawList();
        var list = UiSystem.DrawList;
        var window = _window.FramebufferSize;
        var inBackground = _window.InBackground;
        if (_options.RedrawEveryFrame || _redraw.MustDraw(list, window, inBackground, _pacer.Now))
        {
            Raylib.BeginDrawing();
            var shown = true;
            var whole = _presenter is null || _options.RedrawEveryFrame || _redraw.MustDrawWhole(list, window, inBackground, _pacer.Now);
            if (whole)
            {
                // Later frames draw only what changes over this one. Software GL sizes its buffers to a new window
                // size only after a frame at that size has been swapped: the first whole frame at a size may fill a
                // buffer of the old one, so the next frame is drawn whole too.
                shown = _presenter is null || window == _wholeSize;
                _wholeSize = window;
                _renderer.Render(list, window);
                Raylib.EndDrawing();
            }
            else
            {
                var (left, top, width, height) = _renderer.Render(list, window, _redraw.Shown);
                // In place of EndDrawing's swap: the batch drawn, the drawn pixels shown, the window's events read.
                Rlgl.DrawRenderBatchActive();
                shown = _presenter!.Show(left, top, width, height, (int)window.X, (int)window.Y);
                Raylib.PollInputEvents();
            }
            _redraw.Drawn(list, window, inBackground, _pacer.Now, whole);
            if (!shown)
            {
                // The window was resized meanwhile, or its drawable is still of another size: the next frame is
                // drawn whole for the size it has.
                _redraw.Forget();
            }
        }
        else
        {
            ReadEventsOrSleep();
        }
        _clicksSeen = _clicks?.Take() ?? default;
    }

    /// <summary>Why the screenshot asked for could not be saved, in one line; null when it was, or none was asked for.</summary>
    public string? ScreenshotFailure { get; private set; }

    /// <summary>
    /// After a frame that changed nothing on the screen: when nothing is due for a while (no motion, no routine
    /// about to resume, no posted work, no recent input), sleeps until the window's next event or until
    /// something is due, instead of running frames that would do nothing. Then reads the window's events.
    /// </summary>
    private void ReadEventsOrSleep()
    {
        // A gamepad sends the window no events: its buttons are read each frame, so with one the frames go on.
        var idle = _mayWait && !_pad.Connected && _pacer.Now >= _awakeUntil ? FrameDemand.TimeUntilDue() : TimeSpan.Zero;
        if ((idle != Timeout.InfiniteTimeSpan && idle <= _pacer.Period) || OpenEventWait() is not { } wait)
        {
            Raylib.PollInputEvents();
            return;
        }
        if (wait.WaitForEvents(idle, static () => FrameDemand.TimeUntilDue() != TimeSpan.Zero))
        {
            _redraw.Forget();
        }
    }

    private X11EventWait? OpenEventWait()
    {
        if (!_waitTried)
        {
            _waitTried = true;
            _eventWait = X11EventWait.Open();
            if (_eventWait is not null)
            {
                FrameDemand.Waker = _eventWait.Wake;
                _redraw.RefreshByTime = false;
            }
        }
        return _eventWait;
    }

    // Draws the last frame's list once more, as the window shows it, and reads it back.
    private void SaveScreenshot(string path)
    {
        Raylib.BeginDrawing();
        _renderer.Render(UiSystem.DrawList, _window.FramebufferSize);
        try
        {
            Screenshot.SavePng(path);
            ConsoleLog.Info($"Screenshot saved to {Path.GetFullPath(path)}");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            ScreenshotFailure = $"The screenshot {Path.GetFullPath(path)} cannot be saved: {exception.Message.TrimEnd('.')}.";
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    private sealed record Ahead(string? FontSetting, Task<PreparedFont> Font, Task<RaylibAudioOutput> Audio, Task<X11ClickWatch?> Clicks, Task<IReadOnlyList<IconImage>>? Icons);

    private static void RequireDisplay()
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("No display to open the window on: run inside an X11 or Wayland session (DISPLAY or WAYLAND_DISPLAY), or use --headless.");
        }
    }
}
