using Engine.Ui.Drawing;

namespace Engine.Desktop.Rendering;

/// <summary>
/// What later opaque shapes of a draw list hide: each rectangle-shaped shape with an opaque fill covers the
/// inside of its rounded outline completely, so whatever was drawn there before never shows. Under software GL
/// every shaded pixel costs CPU, and the scene stacks cells on columns on a frame, so the renderer draws an
/// earlier shape only over the parts of its quad that no later core covers; the pixels come out the same.
/// </summary>
internal sealed class HiddenAreas
{
    // A shape cut into more parts than this is drawn whole instead: the saving no longer pays for the quads.
    private const int MaxParts = 24;

    private readonly List<Core> _cores = [];
    private readonly List<Box> _parts = [];
    private readonly List<Box> _next = [];

    /// <summary>
    /// Finds the covering cores of <paramref name="commands"/>; <paramref name="margin"/> (a window pixel in
    /// canvas units) is kept clear of each core's edge, where the outline's anti-aliasing lets the colours beneath show.
    /// </summary>
    public void Measure(ReadOnlySpan<DrawCommand> commands, float margin)
    {
        _cores.Clear();
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            if (command.Kind != DrawKind.Shape || command.Shape != ImageShape.Rectangle || command.Color.A != 255)
            {
                continue;
            }
            var rect = command.Rect;
            // A see-through outline shows what lies beneath it: only the fill inside it covers.
            var inset = margin + (command.OutlineWidth > 0 && command.OutlineColor.A != 255 ? command.OutlineWidth : 0f);
            var radius = Math.Clamp(command.CornerRadius, 0f, Math.Min(rect.Width, rect.Height) / 2f);
            // The rounded outline holds a cross of two rectangles: the full width between the corners' arcs, and the full height.
            Add(i, rect.X + inset, rect.Y + radius + inset, rect.Max.X - inset, rect.Max.Y - radius - inset);
            if (radius > 0)
            {
                Add(i, rect.X + radius + inset, rect.Y + inset, rect.Max.X - radius - inset, rect.Max.Y - inset);
            }
        }
    }

    /// <summary>
    /// The parts of <paramref name="area"/> (the quad of command <paramref name="index"/>) that no later core
    /// covers; empty when the command is hidden whole. The list is reused by the next call.
    /// </summary>
    public List<Box> Visible(int index, Box area)
    {
        _parts.Clear();
        _parts.Add(area);
        foreach (var core in _cores)
        {
            if (core.Index <= index)
            {
                continue;
            }
            _next.Clear();
            foreach (var part in _parts)
            {
                Subtract(part, core.Area, _next);
            }
            if (_next.Count > MaxParts)
            {
                break;
            }
            _parts.Clear();
            _parts.AddRange(_next);
            if (_parts.Count == 0)
            {
                break;
            }
        }
        return _parts;
    }

    /// <summary>True when a later core covers the whole of <paramref name="area"/>.</summary>
    public bool IsHidden(int index, Box area)
    {
        foreach (var core in _cores)
        {
            if (core.Index > index && core.Area.Contains(area))
            {
                return true;
            }
        }
        return false;
    }

    private void Add(int index, float left, float bottom, float right, float top)
    {
        var area = new Box(left, bottom, right, top);
        if (!area.IsEmpty)
        {
            _cores.Add(new Core(index, area));
        }
    }

    /// <summary>Adds to <paramref name="into"/> the pieces of <paramref name="part"/> outside <paramref name="hole"/>: below, above, left, right.</summary>
    private static void Subtract(Box part, Box hole, List<Box> into)
    {
        float left = Math.Max(part.Left, hole.Left), right = Math.Min(part.Right, hole.Right);
        float bottom = Math.Max(part.Bottom, hole.Bottom), top = Math.Min(part.Top, hole.Top);
        if (left >= right || bottom >= top)
        {
            into.Add(part);
            return;
        }
        if (bottom > part.Bottom)
        {
            into.Add(part with { Top = bottom });
        }
        if (top < part.Top)
        {
            into.Add(part with { Bottom = top });
        }
        if (left > part.Left)
        {
            into.Add(new Box(part.Left, bottom, left, top));
        }
        if (right < part.Right)
        {
            into.Add(new Box(right, bottom, part.Right, top));
        }
    }

    private readonly record struct Core(int Index, Box Area);
}
