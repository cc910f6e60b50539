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

    // An inside smaller than this many window pixels is shaded with its rim: below it, the quads cost more than the pixels.
    private const float MinInsidePixels = 4096;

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
            // A see-through outline shows what lies beneath it: only the fill inside it covers.
            var inset = margin + (command.OutlineColor.A != 255 ? Math.Max(command.OutlineWidth, 0f) : 0f);
            var (wide, tall) = Cross(in command, inset);
            Add(i, wide);
            if (tall != wide)
            {
                Add(i, tall);
            }
        }
    }

    /// <summary>
    /// The flat inside of a large opaque rectangle-shaped shape, where every pixel is its fill colour: within the
    /// outline and a window pixel (<paramref name="margin"/>) more, away from the corners' arcs; the larger of
    /// the two bands between them. Null for other shapes, and where the inside is too small to be worth its own quads.
    /// </summary>
    public static Box? Inside(in DrawCommand command, float margin)
    {
        if (command.Kind != DrawKind.Shape || command.Shape != ImageShape.Rectangle || command.Color.A != 255)
        {
            return null;
        }
        var (wide, tall) = Cross(in command, margin + Math.Max(command.OutlineWidth, 0f));
        var inside = Area(wide) >= Area(tall) ? wide : tall;
        return Area(inside) >= MinInsidePixels * margin * margin ? inside : null;
    }

    // A rounded outline holds a cross of two boxes, kept inset from the edge: the band of full width between the
    // corners' arcs, and the band of full height.
    private static (Box Wide, Box Tall) Cross(in DrawCommand command, float inset)
    {
        var rect = command.Rect;
        var radius = Math.Clamp(command.CornerRadius, 0f, Math.Min(rect.Width, rect.Height) / 2f);
        float left = rect.X + inset, right = rect.Max.X - inset, bottom = rect.Y + inset, top = rect.Max.Y - inset;
        return (new Box(left, bottom + radius, right, top - radius), new Box(left + radius, bottom, right - radius, top));
    }

    private static float Area(Box box) => box.IsEmpty ? 0f : (box.Right - box.Left) * (box.Top - box.Bottom);

    /// <summary>
    /// The parts of <paramref name="area"/> (a quad of command <paramref name="index"/>) to shade: those that no
    /// later core covers, less <paramref name="hole"/>; empty when nothing is left. Reused by the next call.
    /// </summary>
    public List<Box> Visible(int index, Box area, Box? hole)
    {
        _parts.Clear();
        _parts.Add(area);
        // The hole is drawn on its own: it must come out whatever the parts' count.
        if (hole is { } cut)
        {
            Cut(cut, always: true);
        }
        foreach (var core in _cores)
        {
            if (_parts.Count == 0)
            {
                break;
            }
            if (core.Index > index)
            {
                Cut(core.Area, always: false);
            }
        }
        return _parts;
    }

    /// <summary>Takes <paramref name="hole"/> out of the parts, unless that cuts them too fine and is not a must.</summary>
    private void Cut(Box hole, bool always)
    {
        _next.Clear();
        foreach (var part in _parts)
        {
            Subtract(part, hole, _next);
        }
        if (_next.Count > MaxParts && !always)
        {
            return;
        }
        _parts.Clear();
        _parts.AddRange(_next);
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

    private void Add(int index, Box area)
    {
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
