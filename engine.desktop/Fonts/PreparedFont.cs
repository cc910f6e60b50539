using Raylib_cs;

namespace Engine.Desktop.Fonts;

/// <summary>A font file's glyphs and atlas image, made on the CPU and not yet uploaded (<see cref="RaylibFont.Prepare"/>).</summary>
internal sealed record PreparedFont(string? File, FontAtlas? Atlas);

/// <summary>raylib's glyph data and atlas image of one bake, in raylib's memory until the upload takes them.</summary>
internal readonly unsafe struct FontAtlas(GlyphInfo* glyphs, Rectangle* recs, int glyphCount, Image image)
{
    public GlyphInfo* Glyphs { get; } = glyphs;

    public Rectangle* Recs { get; } = recs;

    public int GlyphCount { get; } = glyphCount;

    public Image Image { get; } = image;
}
