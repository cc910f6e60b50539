using Engine.Ui.Drawing;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Where the pixels of a frame may differ from the frame drawn before it: the areas of the commands that differ
/// at the same place in the two lists, and of those one list has beyond the other's end, each with the reach
/// of its pixels (the anti-aliased rim; a text's glyphs past its box). A pixel outside is under the same
/// commands, in the same order, in both frames, so it comes out the same.
/// </summary>
internal static class ChangedArea
{
    /// <summary>The union of the changed areas in canvas units (y up); null when the lists draw the same.</summary>
    /// <param name="margin">a window pixel, in canvas units</param>
    public static Box? Between(DrawList before, DrawList after, float margin)
    {
        var old = before.Commands;
        var now = after.Commands;
        Box? changed = null;
        for (var i = 0; i < Math.Max(old.Length, now.Length); i++)
        {
            if (i < old.Length && i < now.Length && old[i] == now[i])
            {
                continue;
            }
            if (i < old.Length)
            {
                changed = Add(changed, Reach(in old[i], margin));
            }
            if (i < now.Length)
            {
                changed = Add(changed, Reach(in now[i], margin));
            }
        }
        return changed;
    }

    /// <summary>The box a command's pixels may reach: its rectangle, a window pixel more, and half its font size more for a text.</summary>
    public static Box Reach(in DrawCommand command, float margin)
    {
        var rect = command.Rect;
        var reach = command.Kind == DrawKind.Text ? margin + (command.FontSize / 2f) : margin;
        return new Box(rect.X - reach, rect.Y - reach, rect.Max.X + reach, rect.Max.Y + reach);
    }

    private static Box Add(Box? area, Box more) => area is { } known ? known.Union(more) : more;
}
