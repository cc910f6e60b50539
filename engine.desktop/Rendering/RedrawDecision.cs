using System.Numerics;
using Engine.Ui.Drawing;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Decides whether a frame must be drawn: under software GL every drawn pixel costs CPU, so a frame whose
/// draw list and window are as they were when the window was last drawn is not drawn again. A still window
/// is still redrawn now and then, because a window system without a compositor may lose what a window showed
/// while something covered it.
/// </summary>
internal sealed class RedrawDecision
{
    /// <summary>The longest a window goes without being drawn.</summary>
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);

    private readonly DrawList _shown = new();
    private Vector2 _windowPixels = new(float.NaN);
    private bool _inBackground;
    private TimeSpan _shownAt;
    private TimeSpan _wholeAt;
    private bool _anyShown;

    /// <summary>
    /// False for a window that sleeps while still: the window system's events that end its sleep bring the
    /// redraw instead (<see cref="Forget"/>), and a timed one would wake it for nothing.
    /// </summary>
    public bool RefreshByTime { get; set; } = true;

    /// <summary>True when the frame is to be drawn: anything changed since the window was last drawn, or that was long ago.</summary>
    public bool MustDraw(DrawList list, Vector2 windowPixels, bool inBackground, TimeSpan now) =>
        !_anyShown
        || windowPixels != _windowPixels
        || inBackground != _inBackground
        || (RefreshByTime && now - _shownAt >= RefreshInterval)
        || !list.SameAs(_shown);

    /// <summary>What the window was last drawn with.</summary>
    public DrawList Shown => _shown;

    /// <summary>
    /// True when a frame to be drawn is drawn whole, not only where it differs from <see cref="Shown"/>: nothing or
    /// something else was shown before (another size, background or window), or the last whole frame is a
    /// refresh interval old (a part the window system lost meanwhile comes back).
    /// </summary>
    public bool MustDrawWhole(DrawList list, Vector2 windowPixels, bool inBackground, TimeSpan now) =>
        !_anyShown
        || windowPixels != _windowPixels
        || inBackground != _inBackground
        || now - _wholeAt >= RefreshInterval
        || list.Size != _shown.Size
        || list.Background != _shown.Background;

    /// <summary>The next frame is drawn whatever it shows: what the window showed may be lost.</summary>
    public void Forget() => _anyShown = false;

    /// <summary>Remembers what the window shows now; <paramref name="whole"/> false when only what changed was drawn.</summary>
    public void Drawn(DrawList list, Vector2 windowPixels, bool inBackground, TimeSpan now, bool whole = true)
    {
        if (whole)
        {
            _wholeAt = now;
        }
        list.CopyTo(_shown);
        _windowPixels = windowPixels;
        _inBackground = inBackground;
        _shownAt = now;
        _anyShown = true;
    }
}
