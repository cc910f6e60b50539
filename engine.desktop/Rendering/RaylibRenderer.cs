using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Desktop.Fonts;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="DrawList"/> straight into the window at the window's own resolution: the canvas is
/// scaled by the letterbox's transform and clipped to its box, with bars beside it. Main thread only,
/// between BeginDrawing and EndDrawing.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    // Colour of the bars beside the canvas.
    private static readonly RColor s_barColor = new(12, 12, 16, 255);

    private readonly ShapeShader _shapes = new();
    private readonly SpriteCache _sprites = new();
    private readonly TextLineCache _lines = new();
    private readonly TextCache _texts = new();
    private readonly HiddenAreas _hidden = new();
    private readonly DrawOrder _order = new();
    private readonly List<Item> _items = [];
    private readonly List<Way> _ways = [];
    private readonly List<Box> _areas = [];
    // Per command: a finished text's entry (or none) and the top-left of its box in window pixels.
    private readonly List<Finished> _finished = [];
    private readonly List<int> _toFinish = [];
    private Blend _blend;
    private Vector2 _corner;
    private float _scale;

    public RaylibRenderer(RaylibFont font)
    {
        Font = font;
    }

    public RaylibFont Font { get; }

    /// <summary>How many texts the last frame drew from the text cache.</summary>
    internal int FinishedTexts { get; private set; }

    /// <summary>Draws the list and shows it in a window (framebuffer) of <paramref name="windowPixels"/>.</summary>
    public void Render(DrawList list, Vector2 windowPixels) => Render(list, windowPixels, shown: null);

    /// <summary>
    /// Draws the list into a window whose back buffer holds <paramref name="shown"/> drawn (null: holds nothing
    /// to keep), only where the two differ. Returns the window pixels drawn: left, top, width, height.
    /// </summary>
    internal (int Left, int Top, int Width, int Height) Render(DrawList list, Vector2 windowPixels, DrawList? shown)
    {
        var box = Letterbox.Fit(list.Size, windowPixels);
        // Nothing here tests depth, and with its writes off a clear leaves the depth buffer alone: under software
        // GL clearing it costs as much as clearing the colours.
        Rlgl.DisableDepthMask();
        var commands = list.Commands;
        var background = list.Background;
        // A first opaque rectangle over the whole canvas (a scene's background) is the clear colour: one full
        // pass less. The clear stays inside the clip.
        if (commands.Length > 0 && CoversCanvas(in commands[0], list.Size))
        {
            background = commands[0].Color;
            commands = commands[1..];
        }
        var (left, top, width, height) = box.Viewport;
        _corner = new Vector2(left, top);
        _scale = box.Scale;
        var margin = 1f / box.Scale;
        var changed = shown is null || box.Scale <= 0 ? null : ChangedArea.Between(shown, list, margin);
        if (shown is not null && changed is null)
        {
            return default;
        }
        if (box.Scale > 0)
        {
            FinishTexts(commands, list.Size.Y, windowPixels);
        }
        if (shown is null)
        {
            Raylib.ClearBackground(s_barColor);
        }
        var whole = (0, 0, (int)windowPixels.X, (int)windowPixels.Y);
        if (box.Scale <= 0)
        {
            return whole;
        }
        // Whole pixels for the clip, so that the canvas's edge pixels are neither bar nor half-cleared.
        int clipLeft = (int)MathF.Round(left), clipTop = (int)MathF.Round(top);
        int clipRight = (int)MathF.Round(left + width), clipBottom = (int)MathF.Round(top + height);
        if (changed is { } part)
        {
            // The bars keep what they show; the canvas is drawn again over the changed pixels only.
            clipLeft = Math.Max(clipLeft, (int)MathF.Floor(left + (part.Left * box.Scale)));
            clipRight = Math.Min(clipRight, (int)MathF.Ceiling(left + (part.Right * box.Scale)));
            clipTop = Math.Max(clipTop, (int)MathF.Floor(top + ((list.Size.Y - part.Top) * box.Scale)));
            clipBottom = Math.Min(clipBottom, (int)MathF.Ceiling(top + ((list.Size.Y - part.Bottom) * box.Scale)));
            if (clipRight <= clipLeft || clipBottom <= clipTop)
            {
                return default;
            }
        }
        int clipWidth = clipRight - clipLeft, clipHeight = clipBottom - clipTop;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(clipLeft, (int)windowPixels.Y - clipTop - clipHeight, clipWidth, clipHeight);
        Rlgl.PushMatrix();
        Rlgl.Translatef(left, top, 0f);
        Rlgl.Scalef(box.Scale, box.Scale, 1f);
        Raylib.ClearBackground(ToRaylib(background));
        _hidden.Measure(commands, margin);
        foreach (var item in Arrange(commands, margin))
        {
            Draw(commands, item, list.Size.Y);
        }
        _shapes.Flush();
        SetBlend(Blend.Straight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.DisableScissorTest();
        return changed is null ? whole : (clipLeft, clipTop, clipWidth, clipHeight);
    }

    public void Dispose()
    {
        _sprites.Dispose();
        _shapes.Dispose();
        _texts.Dispose();
    }

    // The order to draw the items in (a command, or the inside of a large opaque shape as an item of its own),
    // each item's way and area kept for drawing it: see DrawOrder.
    private List<int> Arrange(ReadOnlySpan<DrawCommand> commands, float margin)
    {
        _items.Clear();
        _ways.Clear();
        _areas.Clear();
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            // The anti-aliased rim reaches a window pixel beyond a shape's edge; a glyph may reach past its text's box.
            var area = ChangedArea.Reach(in command, margin);
            var way = WayOf(in command);
            if (way == Way.Raylib && _finished[i].Entry is not null)
            {
                way = Way.Finished;
            }
            if (way == Way.None || (way is Way.Raylib or Way.Opaque or Way.Finished && _hidden.IsHidden(i, area)))
            {
                continue;
            }
            // Way.Shapes alone is the rectangle's program: only a rectangle has a flat inside to fill apart.
            var inside = way == Way.Shapes ? HiddenAreas.Inside(in command, margin) : null;
            if (inside is { } flat)
            {
                AddItem(new Item(i, inside), Way.Inside, flat);
            }
            AddItem(new Item(i, inside), way, area);
        }
        return _order.Arrange(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(_ways)), CollectionsMarshal.AsSpan(_areas));
    }

    private void AddItem(Item item, Way way, Box area)
    {
        _items.Add(item);
        _ways.Add(way);
        _areas.Add(area);
    }

    private static Way WayOf(in DrawCommand command)
    {
        if (!command.Color.IsVisible && !(command.Kind == DrawKind.Shape && command.OutlineWidth > 0 && command.OutlineColor.IsVisible))
        {
            return Way.None;
        }
        return command.Kind switch
        {
            // Each shape has a program of its own.
            DrawKind.Shape when !IsPlainRectangle(in command) => Way.Shapes + (byte)command.Shape,
            // Straight edges need no distance field, and an opaque fill no blending: software GL pays for every shaded pixel.
            DrawKind.Shape when command.Color.A == 255 => Way.Opaque,
            _ => Way.Raylib,
        };
    }

    private void Draw(ReadOnlySpan<DrawCommand> commands, int itemIndex, float height)
    {
        var item = _items[itemIndex];
        var way = _ways[itemIndex];
        var area = _areas[itemIndex];
        ref readonly var command = ref commands[item.Command];
        switch (way)
        {
            case Way.Inside:
                SetBlend(Blend.Opaque);
                _shapes.Add(in command, height, _hidden.Visible(item.Command, area, null), inside: true);
                return;
            case Way.Finished:
                _shapes.Flush();
                SetBlend(Blend.Premultiplied);
                var finished = _finished[item.Command];
                _texts.Draw(finished.Entry!, finished.Origin, _corner, _scale);
                FinishedTexts++;
                return;
            case >= Way.Shapes:
                SetBlend(Blend.Straight);
                _shapes.Add(in command, height, _hidden.Visible(item.Command, area, item.Inside), inside: false);
                return;
        }
        // Everything else is drawn by raylib's own shader: the shapes so far go first, keeping the order.
        _shapes.Flush();
        SetBlend(way == Way.Opaque ? Blend.Opaque : Blend.Straight);
        switch (command.Kind)
        {
            case DrawKind.Shape:
                var rect = command.Rect;
                Raylib.DrawRectangleRec(new Rectangle(rect.X, height - rect.Y - rect.Height, rect.Width, rect.Height), ToRaylib(command.Color));
                break;
            case DrawKind.Sprite:
                DrawSprite(in command, height);
                break;
            case DrawKind.Text:
                DrawText(in command, height);
                break;
        }
    }

    // Blending state applies when the batch is drawn: flush on both sides of a change.
    private void SetBlend(Blend blend)
    {
        if (blend == _blend)
        {
            return;
        }
        _shapes.Flush();
        Rlgl.DrawRenderBatchActive();
        if (_blend == Blend.Premultiplied)
        {
            TextCache.EndRun();
        }
        if (blend == Blend.Premultiplied)
        {
            _texts.BeginRun();
        }
        if (blend == Blend.Opaque)
        {
            Rlgl.DisableColorBlend();
        }
        else
        {
            Rlgl.EnableColorBlend();
            Raylib.BeginBlendMode(blend == Blend.Premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        }
        _blend = blend;
    }

    /// <summary>
    /// Decides which texts come from the text cache this frame, and draws those to be finished now into it:
    /// before the window's pass, whose clip and transform would otherwise have to be put back.
    /// </summary>
    private void FinishTexts(ReadOnlySpan<DrawCommand> commands, float height, Vector2 windowPixels)
    {
        _finished.Clear();
        _toFinish.Clear();
        FinishedTexts = 0;
        _texts.BeginFrame(Font.Generation, windowPixels);
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            if (command.Kind != DrawKind.Text || !command.Color.IsVisible || string.IsNullOrEmpty(command.Text))
            {
                _finished.Add(default);
                continue;
            }
            // A new character rebakes the font: before any glyph of this frame is in the batch, whose quads
            // would then refer to the texture just unloaded.
            LinesOf(command.Text);
            var origin = _corner + (new Vector2(command.Rect.X, height - command.Rect.Y - command.Rect.Height) * _scale);
            var entry = _texts.Look(in command, _scale, origin, out var finish);
            if (finish)
            {
                _toFinish.Add(i);
            }
            _finished.Add(new Finished(entry, origin));
        }
        var baking = false;
        foreach (var i in _toFinish)
        {
            ref readonly var command = ref commands[i];
            var (entry, origin) = _finished[i];
            // The same text twice in a frame, at the same fraction of a pixel, is finished once.
            if (_texts.Holds(entry!))
            {
                continue;
            }
            var (from, to) = Reach(in command, origin);
            if (!_texts.Place(entry!, from, to))
            {
                _finished[i] = default;
                continue;
            }
            if (!baking)
            {
                _texts.BeginBake();
                baking = true;
            }
            var shift = TextCache.BakeShift(entry!, origin) + _corner;
            Rlgl.PushMatrix();
            Rlgl.Translatef(shift.X, shift.Y, 0f);
            Rlgl.Scalef(_scale, _scale, 1f);
            DrawText(in command, height);
            Rlgl.PopMatrix();
        }
        if (baking)
        {
            _texts.EndBake();
        }
    }

    // The window pixels a text's glyph quads touch, from its origin's whole pixel, laid out as DrawText lays
    // them; a pixel more around for rounding.
    private (Vector2 From, Vector2 To) Reach(in DrawCommand command, Vector2 origin)
    {
        var lines = LinesOf(command.Text!);
        var size = command.FontSize;
        Vector2 from = new(float.MaxValue), to = new(float.MinValue);
        for (var i = 0; i < lines.Length; i++)
        {
            var (inkFrom, inkTo) = Font.LineInk(lines[i], size);
            if (inkFrom == inkTo)
            {
                continue;
            }
            var corner = LineCorner(in command, lines[i], i);
            from = Vector2.Min(from, corner + inkFrom);
            to = Vector2.Max(to, corner + inkTo);
        }
        var fraction = TextCache.Fraction(origin);
        return from.X <= to.X ? (fraction + (from * _scale) - Vector2.One, fraction + (to * _scale) + Vector2.One) : (Vector2.Zero, Vector2.Zero);
    }

    // Where a text's line starts, from the top-left corner of its box (y down).
    private Vector2 LineCorner(in DrawCommand command, string line, int index) => new(
        (command.Rect.Width - Font.LineWidth(line, command.FontSize)) * command.TextAlignment.Horizontal(),
        index * command.FontSize * TextLayout.LineHeight);

    // The atlas keeps every character it was given, so a text seen lately needs no second look.
    private string[] LinesOf(string text)
    {
        var lines = _lines.Get(text, out var isNew);
        if (isNew)
        {
            Font.Include(text);
        }
        return lines;
    }

    private static bool CoversCanvas(in DrawCommand command, Vector2 size) =>
        command.Kind == DrawKind.Shape && IsPlainRectangle(in command) && command.Color.A == 255
        && command.Rect.X <= 0 && command.Rect.Y <= 0 && command.Rect.Max.X >= size.X && command.Rect.Max.Y >= size.Y;

    private static bool IsPlainRectangle(in DrawCommand command) =>
        command.Shape == ImageShape.Rectangle && command.CornerRadius <= 0 && (command.OutlineWidth <= 0 || !command.OutlineColor.IsVisible);

    private void DrawSprite(in DrawCommand command, float height)
    {
        if (command.Sprite is null || _sprites.Get(command.Sprite) is not { } texture)
        {
            return;
        }
        var rect = command.Rect;
        Raylib.DrawTexturePro(
            texture,
            new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(rect.X, height - rect.Y - rect.Height, rect.Width, rect.Height),
            Vector2.Zero,
            0f,
            ToRaylib(command.Color));
    }

    private void DrawText(in DrawCommand command, float height)
    {
        var text = command.Text;
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var lines = LinesOf(text);
        var box = command.Rect;
        var color = ToRaylib(command.Color);
        var corner = new Vector2(box.X, height - box.Y - box.Height);
        for (var i = 0; i < lines.Length; i++)
        {
            Font.DrawLine(lines[i], corner + LineCorner(in command, lines[i], i), command.FontSize, color);
        }
    }

    internal static RColor ToRaylib(Ui.Drawing.Color color) => new(color.R, color.G, color.B, color.A);

    /// <summary>How an item is drawn; each is its own run of draw calls. None draws nothing.</summary>
    private enum Way : byte
    {
        None,
        Raylib,
        Opaque,
        Inside,
        /// <summary>A text from the text cache: one quad from its atlas, its program, premultiplied blending.</summary>
        Finished,
        /// <summary>Shapes through the shape shader: this plus the <see cref="ImageShape"/>.</summary>
        Shapes,
    }

    /// <summary>How the items of a run are blended; the text cache's quads also have a program of their own.</summary>
    private enum Blend : byte
    {
        Straight,
        Opaque,
        Premultiplied,
    }

    private readonly record struct Finished(TextCache.Entry? Entry, Vector2 Origin);

    /// <summary>One thing to draw: a command, or the flat inside of an opaque shape, which its rim leaves out.</summary>
    private readonly record struct Item(int Command, Box? Inside);
}
