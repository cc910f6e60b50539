using System.Numerics;
using System.Text;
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

    // raylib's own padding around each glyph in the atlas, which its text drawing expects.
    private const int GlyphPadding = 4;

    private readonly string? _file;
    private readonly CodepointSet _codepoints = new();
    private Font _font;
    private bool _ownsFont;

    public RaylibFont(string? file)
        : this(Prepare(file))
    {
    }

    /// <summary>Uploads a font made ready by <see cref="Prepare"/>. Main thread, after the window exists.</summary>
    internal RaylibFont(PreparedFont prepared)
    {
        _file = prepared.File;
        Use(prepared.Atlas is { } atlas ? Upload(atlas) : null);
    }

    /// <summary>The file in use, or null for raylib's own font.</summary>
    public string? File => _ownsFont ? _file : null;

    /// <summary>Counts the atlas's rebakes: text finished with an older atlas is finished again.</summary>
    internal int Generation { get; private set; }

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

    /// <summary>
    /// The box that <see cref="DrawLine"/>'s glyph quads cover, from the line's top-left corner, in the same units
    /// as the size; an empty box for a line with no glyph to draw.
    /// </summary>
    public unsafe (Vector2 From, Vector2 To) LineInk(ReadOnlySpan<char> line, float fontSize)
    {
        var scale = fontSize / _font.BaseSize;
        var padding = _font.GlyphPadding;
        Vector2 from = new(float.MaxValue), to = new(float.MinValue);
        float x = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            var index = Raylib.GetGlyphIndex(_font, rune.Value);
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                // As raylib places a glyph's quad: its offset, less the padding that surrounds it in the atlas.
                var glyph = _font.Glyphs[index];
                var rec = _font.Recs[index];
                var corner = new Vector2(x + ((glyph.OffsetX - padding) * scale), (glyph.OffsetY - padding) * scale);
                from = Vector2.Min(from, corner);
                to = Vector2.Max(to, corner + (new Vector2(rec.Width + (2 * padding), rec.Height + (2 * padding)) * scale));
            }
            x += Advance(index, scale) + Spacing(fontSize);
        }
        return from.X <= to.X ? (from, to) : (Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Makes sure the atlas holds every character of <paramref name="text"/>.</summary>
    public void Include(string text)
    {
        if (_codepoints.AddFrom(text) && _ownsFont)
        {
            Raylib.UnloadFont(_font);
            Load();
            Generation++;
        }
    }

    /// <summary>
    /// The characters of <paramref name="text"/> that the font has no glyph for (drawn as nothing or as a
    /// stand-in), in order of first appearance; spaces and control characters never count.
    /// </summary>
    public unsafe IReadOnlyList<int> MissingGlyphs(string text)
    {
        Include(text);
        var missing = new List<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune) || missing.Contains(rune.Value))
            {
                continue;
            }
            var index = Raylib.GetGlyphIndex(_font, rune.Value);
            // raylib answers a character it lacks with its '?' glyph, and keeps a character the file lacks
            // with an empty image.
            var rec = _font.Recs[index];
            if (_font.Glyphs[index].Value != rune.Value || rec.Width <= 0 || rec.Height <= 0)
            {
                missing.Add(rune.Value);
            }
        }
        return missing;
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

    /// <summary>
    /// Reads <paramref name="file"/> and rasterises the first characters into an atlas image: the slow part of
    /// loading a font, which needs neither the window nor the main thread.
    /// </summary>
    internal static PreparedFont Prepare(string? file) =>
        new(file, file is null ? null : Rasterise(file, new CodepointSet().ToArray()));

    private void Load() => Use(_file is not null && Rasterise(_file, _codepoints.ToArray()) is { } atlas ? Upload(atlas) : null);

    private void Use(Font? font)
    {
        if (font is { } baked)
        {
            _font = baked;
            _ownsFont = true;
            return;
        }
        if (_file is not null)
        {
            ConsoleLog.Warning($"Cannot load the font {_file}; using raylib's own font.");
        }
        _font = Raylib.GetFontDefault();
        _ownsFont = false;
    }

    // The largest fonts with every script of a language family are some tens of MB.
    private const long MaxFontBytes = 64L * 1024 * 1024;

    /// <summary>
    /// What LoadFontEx does before its upload, with one step more: the atlas gets its mipmaps on the CPU. Text
    /// is drawn smaller than it is baked, so it needs them; made by the GPU they cost a tenth of a second under
    /// software GL, on the CPU a few milliseconds. Any thread.
    /// </summary>
    private static unsafe FontAtlas? Rasterise(string file, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = Engine.Storage.SafeFile.ReadAllBytes(file, MaxFontBytes);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, BakeSize, points, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BakeSize, GlyphPadding, 0);
        Raylib.ImageMipmaps(&image);
        return new FontAtlas(glyphs, recs, codepoints.Length, image);
    }

    // Main thread: the atlas becomes a texture, and the image is freed either way.
    private static unsafe Font? Upload(FontAtlas atlas)
    {
        var font = new Font
        {
            BaseSize = BakeSize,
            GlyphCount = atlas.GlyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = atlas.Glyphs,
            Recs = atlas.Recs,
            Texture = Raylib.LoadTextureFromImage(atlas.Image),
        };
        Raylib.UnloadImage(atlas.Image);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }
}
