using System.Numerics;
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
        for (var i = 0; i < commands.Length; i++)
        {
            Draw(in commands[i], i, list.Size.Y, margin);
        }
        _shapes.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.DisableScissorTest();
    }

    public void Dispose()
    {
        _sprites.Dispose();
        _shapes.Dispose();
    }

    private void Draw(in DrawCommand command, int index, float height, float margin)
    {
        if (!command.Color.IsVisible && !(command.Kind == DrawKind.Shape && command.OutlineWidth > 0 && command.OutlineColor.IsVisible))
        {
            return;
        }
        var rect = command.Rect;
        // The anti-aliased rim reaches a window pixel beyond the edge.
        var area = new Box(rect.X - margin, rect.Y - margin, rect.Max.X + margin, rect.Max.Y + margin);
        if (command.Kind == DrawKind.Shape && !IsPlainRectangle(in command))
        {
            _shapes.Add(in command, height, _hidden.Visible(index, area));
            return;
        }
        if (_hidden.IsHidden(index, area))
        {
            return;
        }
        // Everything else is drawn by raylib's own shader: the shapes so far go first, keeping the order.
        _shapes.Flush();
        switch (command.Kind)
        {
            case DrawKind.Shape:
                // Straight edges need no distance field, and an opaque fill no blending: software GL pays for every shaded pixel.
                var opaque = command.Color.A == 255;
                if (opaque)
                {
                    BeginOpaque();
                }
                Raylib.DrawRectangleRec(new Rectangle(rect.X, height - rect.Y - rect.Height, rect.Width, rect.Height), ToRaylib(command.Color));
                if (opaque)
                {
                    EndOpaque();
                }
                break;
            case DrawKind.Sprite:
                DrawSprite(in command, height);
                break;
            case DrawKind.Text:
                DrawText(in command, height);
                break;
        }
    }

    // Blending state applies when the batch is drawn: flush on both sides of the change.
    private static void BeginOpaque()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
    }

    private static void EndOpaque()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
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
}
