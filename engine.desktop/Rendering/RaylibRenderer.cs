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
    private readonly HiddenAreas _hidden = new();
    private readonly DrawOrder _order = new();
    private readonly List<Item> _items = [];
    private readonly List<Way> _ways = [];
    private readonly List<Box> _areas = [];
    private bool _opaque;

    public RaylibRenderer(RaylibFont font)
    {
        Font = font;
    }

    public RaylibFont Font { get; }

    /// <summary>Draws the list and shows it in a window (framebuffer) of <paramref name="windowPixels"/>.</summary>
    public void Render(DrawList list, Vector2 windowPixels)
    {
        var box = Letterbox.Fit(list.Size, windowPixels);
        // Nothing here tests depth, and with its writes off a clear leaves the depth buffer alone: under software
        // GL clearing it costs as much as clearing the colours.
        Rlgl.DisableDepthMask();
        Raylib.ClearBackground(s_barColor);
        if (box.Scale <= 0)
        {
            return;
        }
        var (left, top, width, height) = box.Viewport;
        // Whole pixels for the clip, so that the canvas's edge pixels are neither bar nor half-cleared.
        int clipLeft = (int)MathF.Round(left), clipTop = (int)MathF.Round(top);
        int clipWidth = (int)MathF.Round(left + width) - clipLeft, clipHeight = (int)MathF.Round(top + height) - clipTop;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(clipLeft, (int)windowPixels.Y - clipTop - clipHeight, clipWidth, clipHeight);
        Rlgl.PushMatrix();
        Rlgl.Translatef(left, top, 0f);
        Rlgl.Scalef(box.Scale, box.Scale, 1f);
        var commands = list.Commands;
        // A first opaque rectangle over the whole canvas (a scene's background) is the clear colour: one full
        // pass less. The clear stays inside the clip.
        if (commands.Length > 0 && CoversCanvas(in commands[0], list.Size))
        {
            Raylib.ClearBackground(ToRaylib(commands[0].Color));
            commands = commands[1..];
        }
        else
        {
            Raylib.ClearBackground(ToRaylib(list.Background));
        }
        var margin = 1f / box.Scale;
        _hidden.Measure(commands, margin);
        foreach (var item in Arrange(commands, margin))
        {
            Draw(commands, item, list.Size.Y);
        }
        _shapes.Flush();
        SetOpaque(false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.DisableScissorTest();
    }

    public void Dispose()
    {
        _sprites.Dispose();
        _shapes.Dispose();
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
            var rect = command.Rect;
            // The anti-aliased rim reaches a window pixel beyond a shape's edge; a glyph may reach past its text's box.
            var reach = command.Kind == DrawKind.Text ? margin + (command.FontSize / 2f) : margin;
            var area = new Box(rect.X - reach, rect.Y - reach, rect.Max.X + reach, rect.Max.Y + reach);
            var way = WayOf(in command);
            if (way == Way.None || (way is Way.Raylib or Way.Opaque && _hidden.IsHidden(i, area)))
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
                SetOpaque(true);
                _shapes.Add(in command, height, _hidden.Visible(item.Command, area, null), inside: true);
                return;
            case >= Way.Shapes:
                SetOpaque(false);
                _shapes.Add(in command, height, _hidden.Visible(item.Command, area, item.Inside), inside: false);
                return;
        }
        // Everything else is drawn by raylib's own shader: the shapes so far go first, keeping the order.
        _shapes.Flush();
        SetOpaque(way == Way.Opaque);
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
    private void SetOpaque(bool opaque)
    {
        if (opaque == _opaque)
        {
            return;
        }
        _shapes.Flush();
        Rlgl.DrawRenderBatchActive();
        if (opaque)
        {
            Rlgl.DisableColorBlend();
        }
        else
        {
            Rlgl.EnableColorBlend();
        }
        _opaque = opaque;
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
        var lines = _lines.Get(text, out var isNew);
        // The atlas keeps every character it was given, so a text seen lately needs no second look.
        if (isNew)
        {
            Font.Include(text);
        }
        var box = command.Rect;
        var color = ToRaylib(command.Color);
        var size = command.FontSize;
        var top = height - box.Y - box.Height;
        var across = command.TextAlignment.Horizontal();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].AsSpan();
            var x = box.X + ((box.Width - Font.LineWidth(line, size)) * across);
            Font.DrawLine(line, new Vector2(x, top + (i * size * TextLayout.LineHeight)), size, color);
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
        /// <summary>Shapes through the shape shader: this plus the <see cref="ImageShape"/>.</summary>
        Shapes,
    }

    /// <summary>One thing to draw: a command, or the flat inside of an opaque shape, which its rim leaves out.</summary>
    private readonly record struct Item(int Command, Box? Inside);
}
