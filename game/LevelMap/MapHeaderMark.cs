using Engine.Input;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Ostrel.LevelMap;

/// <summary>
/// The keyboard's mark on the map's top row, so that Settings, the Daily tile and Quit are reached without the
/// pointer: Up from the first page's top row of levels marks the Daily tile, Up again Settings above it, Right
/// Quit at the other side; Down from the tile or Quit gives the mark back to the levels. The marked button
/// wears the levels' mark, a thick outline.
/// </summary>
internal sealed class MapHeaderMark
{
    private const float MARK_WIDTH = 8;

    private readonly Button? _settings;
    private readonly Button? _daily;
    private readonly Button? _quit;
    private readonly Color _markColor;
    private Color _keptColor;
    private float _keptWidth;

    public MapHeaderMark(Button? settings, Button? daily, Button? quit, Color markColor)
    {
        (_settings, _daily, _quit, _markColor) = (settings, daily, quit, markColor);
    }

    /// <summary>The marked button; null while the mark is on the levels.</summary>
    public Button? Marked { get; private set; }

    /// <summary>Takes the mark from the levels; false when the map has none of these buttons.</summary>
    public bool Enter()
    {
        if ((_daily ?? _settings ?? _quit) is not { Node.ActiveInHierarchy: true } first)
        {
            return false;
        }
        Mark(first);
        return true;
    }

    /// <summary>
    /// Moves the mark by an arrow key. True when the key was taken; false when the mark goes back to the
    /// levels (Down from the row's bottom) or the key is not an arrow.
    /// </summary>
    public bool Move(Key key)
    {
        var marked = Marked;
        var onSettings = marked == _settings;
        var next = key switch
        {
            Key.Up => onSettings ? null : marked == _daily ? _settings : null,
            Key.Down => onSettings ? _daily : null,
            Key.Right => onSettings || marked == _daily ? _quit : null,
            Key.Left => marked == _quit ? _settings ?? _daily : null,
            _ => null,
        };
        if (next is not null && next.Node.ActiveInHierarchy)
        {
            Mark(next);
            return true;
        }
        if (key == Key.Down)
        {
            Leave();
            return false;
        }
        // Toward an edge of the window the mark stays.
        return key is Key.Up or Key.Down or Key.Left or Key.Right;
    }

    /// <summary>Gives the mark back to the levels.</summary>
    public void Leave() => Mark(null);

    private void Mark(Button? button)
    {
        if (Marked?.Target is { } left)
        {
            (left.OutlineColor, left.OutlineWidth) = (_keptColor, _keptWidth);
        }
        Marked = button;
        if (button?.Target is { } face)
        {
            (_keptColor, _keptWidth) = (face.OutlineColor, face.OutlineWidth);
            (face.OutlineColor, face.OutlineWidth) = (_markColor, MARK_WIDTH);
        }
    }
}
