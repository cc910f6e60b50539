using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop.Input;

/// <summary>
/// One mouse button's press and release, frame by frame. raylib compares the button's state from frame to
/// frame, so a press and a release between two frames (a fast click, a touchpad tap) can come out as a release
/// with no press, or as nothing at all: the first becomes a whole click, and the second too when the X server's
/// count of presses and releases on the window shows that both happened, placed where that press was.
/// </summary>
/// <remarks>
/// NOTE: the X server's count is read after raylib's, so it can hold a press whose release raylib and the
/// count both see only in the next frame: the count is kept from frame to frame until raylib shows the button
/// doing something, or the click it makes up is reported.
/// </remarks>
internal sealed class ButtonReport(MouseButton button, PointerButton reported)
{
    private bool _pressSeen;
    private int _watchedPresses;
    private int _watchedReleases;
    private Vector2 _watchedAt;
    private bool _madeUp;

    /// <param name="mouse">the pointer as raylib last saw it, in framebuffer pixels</param>
    /// <param name="watched">the window's presses and releases since the last frame, as the X server counted them</param>
    /// <param name="toFramebuffer">window units to framebuffer pixels</param>
    public void Report(Vector2 mouse, X11ClickWatch.Tally watched, Func<Vector2, Vector2> toFramebuffer)
    {
        var pressed = Raylib.IsMouseButtonPressed(button);
        var released = Raylib.IsMouseButtonReleased(button);
        var seen = pressed || released || Raylib.IsMouseButtonDown(button);
        // A click made up from the count last frame, which raylib reads only now: it is not made twice.
        if (_madeUp && seen && watched.Presses == 0)
        {
            _madeUp = Raylib.IsMouseButtonDown(button);
            _watchedPresses = _watchedReleases = 0;
            return;
        }
        _madeUp = false;
        _watchedPresses += watched.Presses;
        _watchedReleases += watched.Releases;
        _watchedAt = watched.Presses > 0 ? watched.PressedAt : _watchedAt;
        var lost = !seen && _watchedPresses > 0 && _watchedReleases > 0;
        if (seen || lost)
        {
            _watchedPresses = _watchedReleases = 0;
        }
        var at = lost ? toFramebuffer(_watchedAt) : mouse;
        if (pressed || (released && !_pressSeen) || lost)
        {
            InputState.ReportPointerDown(at, reported);
            _pressSeen = true;
        }
        if (released || lost)
        {
            InputState.ReportPointerUp(at, reported);
            _pressSeen = false;
        }
        _madeUp = lost;
    }
}
