using System.Numerics;
using Engine.Desktop.Fonts;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="DrawList"/> into a render texture of the list's size, then letterboxes that texture
/// into the window. Main thread only, between BeginDrawing and EndDrawing.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private readonly ShapeShader _shapes = new();
    private readonly SpriteCache _sprites = new();
    private readonly TextLineCache _lines = new();
    private RenderTexture2D _target;

    public RaylibRenderer(RaylibFont font)
    {
        Font = font;
    }

    public RaylibFont Font { get; }

    /// <summary>Colour of the bars beside the canvas.</summary>
    public RColor BarColor { get; set; } = new(12, 12, 16, 255);

    /// <summary>Draws the list and shows it in a window (framebuffer) of <paramref name="windowPixels"/>.</summary>
    public Letterbox Render(DrawList list, Vector2 windowPixels)
    {
        EnsureTarget(list.Size);
        Raylib.BeginTextureMode(_target);
        // Colour blends as usual; alpha adds up, so the texture stays opaque where the background is.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.ClearBackground(ToRaylib(list.Background));
        foreach (ref readonly var command in list.Commands)
        {
            Draw(in command, list.Size.Y);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var box = Letterbox.Fit(list.Size, windowPixels);
        var (left, top, width, height) = box.Viewport;
        Raylib.ClearBackground(BarColor);
        // The render texture is stored bottom row first: a negative source height turns it upright.
        Raylib.DrawTexturePro(
            _target.Texture,
            new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height),
            new Rectangle(left, top, width, height),
            Vector2.Zero,
            0f,
            RColor.White);
        return box;
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        _sprites.Dispose();
        _shapes.Dispose();
    }

    private void Draw(in DrawCommand command, float height)
    {
        if (!command.Color.IsVisible && !(command.Kind == DrawKind.Shape && command.OutlineWidth > 0 && command.OutlineColor.IsVisible))
        {
            return;
        }
        switch (command.Kind)
        {
            case DrawKind.Shape:
                _shapes.Draw(in command, height);
                break;
            case DrawKind.Sprite:
                DrawSprite(in command, height);
                break;
            case DrawKind.Text:
                DrawText(in command, height);
                break;
        }
    }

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
        Font.Include(text);
        var box = command.Rect;
        var color = ToRaylib(command.Color);
        var size = command.FontSize;
        var top = height - box.Y - box.Height;
        var across = command.TextAlignment.Horizontal();
        var lines = _lines.Get(text);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].AsSpan();
            var x = box.X + ((box.Width - Font.LineWidth(line, size)) * across);
            Font.DrawLine(line, new Vector2(x, top + (i * size * TextLayout.LineHeight)), size, color);
        }
    }

    private void EnsureTarget(Vector2 size)
    {
        int width = (int)MathF.Ceiling(size.X), height = (int)MathF.Ceiling(size.Y);
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    internal static RColor ToRaylib(Ui.Drawing.Color color) => new(color.R, color.G, color.B, color.A);
}
