using System.Numerics;
using Engine.Logging;
using Engine.Ui.Drawing;
using Raylib_cs;

namespace Engine.Desktop.Fonts;

/// <summary>
/// The window's font: a TTF file baked large into an atlas holding every character drawn so far, drawn
/// smaller with filtering. A character seen for the first time rebakes the atlas. Main thread only, after
/// the window exists.
/// </summary>
public sealed class RaylibFont : IFontMetrics, IDisposable
{
    /// <summary>Pixel height glyphs are baked at; text is drawn at this size or, mostly, smaller.</summary>
    public const int BakeSize = 64;

    private readonly string? _file;
    private readonly CodepointSet _codepoints = new();
    private Font _font;
    private bool _ownsFont;

    public RaylibFont(string? file)
    {
        _file = file;
        Load();
    }

    /// <summary>The file in use, or null for raylib's own font.</summary>
    public string? File => _ownsFont ? _file : null;

    public Vector2 Measure(string text, float fontSize)
    {
        Include(text);
        var lines = 1;
        float widest = 0;
        // Measured line by line, as Draw lays them out.
        var span = text.AsSpan();
        while (true)
        {
            var end = span.IndexOf('\n');
            var line = end < 0 ? span : span[..end];
            widest = MathF.Max(widest, LineWidth(line, fontSize));
            if (end < 0)
            {
                break;
            }
            span = span[(end + 1)..];
            lines++;
        }
        return new Vector2(widest, TextLayout.Height(lines, fontSize));
    }

    /// <summary>Draws one line with its top-left at <paramref name="topLeft"/> (raylib's y-down pixels).</summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        var scale = fontSize / _font.BaseSize;
        var x = topLeft.X;
        foreach (var rune in line.EnumerateRunes())
        {
            var index = Raylib.GetGlyphIndex(_font, rune.Value);
            var advance = Advance(index, scale);
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                Raylib.DrawTextCodepoint(_font, rune.Value, new Vector2(x, topLeft.Y), fontSize, color);
            }
            x += advance + Spacing(fontSize);
        }
    }

    /// <summary>Makes sure the atlas holds every character of <paramref name="text"/>.</summary>
    public void Include(string text)
    {
        if (_codepoints.AddFrom(text) && _ownsFont)
        {
            Raylib.UnloadFont(_font);
            Load();
        }
    }

    public float LineWidth(ReadOnlySpan<char> line, float fontSize)
    {
        var scale = fontSize / _font.BaseSize;
        float width = 0;
        var count = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            width += Advance(Raylib.GetGlyphIndex(_font, rune.Value), scale);
            count++;
        }
        return count == 0 ? 0 : width + ((count - 1) * Spacing(fontSize));
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            Raylib.UnloadFont(_font);
            _ownsFont = false;
        }
    }

    private unsafe float Advance(int glyphIndex, float scale)
    {
        var glyph = _font.Glyphs[glyphIndex];
        return (glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[glyphIndex].Width) * scale;
    }

    // raylib's own font is drawn with a gap of a tenth of the size between letters; a TTF carries its own.
    private float Spacing(float fontSize) => _ownsFont ? 0f : fontSize / 10f;

    private void Load()
    {
        if (_file is not null)
        {
            var codepoints = _codepoints.ToArray();
            var font = Raylib.LoadFontEx(_file, BakeSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                _font = font;
                _ownsFont = true;
                return;
            }
            ConsoleLog.Warning($"Cannot load the font {_file}; using raylib's own font.");
        }
        _font = Raylib.GetFontDefault();
        _ownsFont = false;
    }
}
