using System.Numerics;
using Engine.Ui.Drawing;
using Raylib_cs;
using Color = Engine.Ui.Drawing.Color;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Texts finished once into an atlas at the window's own resolution and then drawn as one quad each. Under
/// software GL a text's glyph quads cost a set-up per triangle and a trilinear fetch per pixel; a finished
/// text costs one quad, as tight as its glyphs, and a nearest fetch. A text is finished when it is drawn the
/// same way in two frames running (same text, size, canvas scale, colour, box width and alignment, and the
/// fraction of a pixel where its box starts), so text that changes or moves every frame keeps the glyphs and
/// costs nothing more. The atlas holds colour times alpha, so that drawing it with premultiplied blending
/// composes as the glyphs drawn straight do, to a level of rounding. Main thread only, after the window exists.
/// </summary>
internal sealed class TextCache : IDisposable
{
    private const int SmallestSide = 1024;
    // Moving texts make a new key every frame; past this many, the ones not drawn lately are dropped.
    private const int EntryLimit = 1024;

    private static readonly RColor s_blank = new(0, 0, 0, 0);

    // The atlas's texel as it is: raylib's own shader also multiplies by the vertex colour, a varying more
    // to interpolate at every pixel.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private Shader _shader;

    private readonly Dictionary<Key, Entry> _entries = [];
    // Entries dropped, for the next new keys: moving text makes one every frame, and a frame allocates nothing.
    private readonly Stack<Entry> _spare = [];
    private readonly List<Shelf> _shelves = [];
    private RenderTexture2D _atlas;
    private int _side;
    private int _shelvesBottom;
    private int _frame;
    // The atlas's age: an entry placed in an older one is no longer in it.
    private int _epoch;
    private int _fontGeneration = -1;
    private bool _full;
    private bool _clearAtlas;

    /// <summary>
    /// Starts a frame: the atlas starts over when the font's glyphs changed, when it was full of texts no
    /// longer drawn, or when the window outgrew it.
    /// </summary>
    public void BeginFrame(int fontGeneration, Vector2 windowPixels)
    {
        _frame++;
        var side = SmallestSide;
        while (side < windowPixels.X)
        {
            side *= 2;
        }
        if (side > _side || fontGeneration != _fontGeneration || (_full && MostlyStale()))
        {
            _side = Math.Max(side, _side);
            _fontGeneration = fontGeneration;
            StartOver();
        }
        _full = false;
        if (_entries.Count > EntryLimit)
        {
            foreach (var (key, entry) in _entries)
            {
                if (entry.LastSeen < _frame - 1)
                {
                    _entries.Remove(key);
                    _spare.Push(entry);
                }
            }
        }
    }

    /// <summary>
    /// Looks a text command up. Null: draw it straight. Otherwise the entry is in the atlas (<paramref name="bake"/>
    /// false), or was drawn the same way last frame and should be placed and finished now (true).
    /// <paramref name="origin"/> is the top-left corner of the text's box in window pixels.
    /// </summary>
    public Entry? Look(in DrawCommand command, float scale, Vector2 origin, out bool bake)
    {
        bake = false;
        var fraction = Fraction(origin);
        var key = new Key(command.Text!, command.Color, command.FontSize, command.Rect.Width, command.TextAlignment, scale, fraction.X, fraction.Y);
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = _spare.Count > 0 ? _spare.Pop() : new Entry();
            (entry.LastSeen, entry.StreakStart, entry.Epoch) = (_frame, _frame, -1);
            _entries[key] = entry;
            return null;
        }
        if (entry.LastSeen < _frame - 1)
        {
            entry.StreakStart = _frame;
        }
        entry.LastSeen = _frame;
        if (entry.Epoch == _epoch)
        {
            return entry;
        }
        bake = entry.StreakStart < _frame;
        return bake ? entry : null;
    }

    /// <summary>Whether the entry is in the atlas as it is now.</summary>
    public bool Holds(Entry entry) => entry.Epoch == _epoch;

    /// <summary>
    /// Finds room for an entry whose pixels reach from <paramref name="from"/> to <paramref name="to"/> window
    /// pixels, measured from its origin's whole pixel; false when there is none this frame.
    /// </summary>
    public bool Place(Entry entry, Vector2 from, Vector2 to)
    {
        var left = (int)MathF.Floor(from.X);
        var top = (int)MathF.Floor(from.Y);
        var width = (int)MathF.Ceiling(to.X) - left;
        var height = (int)MathF.Ceiling(to.Y) - top;
        if (width <= 0 || height <= 0 || width > _side || height > _side || !Allocate(width, height, out var x, out var y))
        {
            return false;
        }
        entry.Epoch = _epoch;
        (entry.OffsetX, entry.OffsetY, entry.Width, entry.Height, entry.SlotX, entry.SlotY) = (left, top, width, height, x, y);
        return true;
    }

    /// <summary>
    /// Begins drawing into the atlas, outside the window's pass: glyphs drawn now land in the atlas with colour
    /// times alpha. Before drawing the window.
    /// </summary>
    public void BeginBake()
    {
        if (_atlas.Id == 0 || _atlas.Texture.Width != _side)
        {
            if (_atlas.Id != 0)
            {
                Raylib.UnloadRenderTexture(_atlas);
            }
            _atlas = Raylib.LoadRenderTexture(_side, _side);
            // One texel per window pixel, at whole-pixel positions.
            Raylib.SetTextureFilter(_atlas.Texture, TextureFilter.Point);
            _clearAtlas = true;
        }
        Raylib.BeginTextureMode(_atlas);
        if (_clearAtlas)
        {
            Raylib.ClearBackground(s_blank);
            _clearAtlas = false;
        }
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// The shift from window pixels to the entry's place in the atlas, for drawing its glyphs there between
    /// <see cref="BeginBake"/> and <see cref="EndBake"/>.
    /// </summary>
    public static Vector2 BakeShift(Entry entry, Vector2 origin) =>
        new Vector2(entry.SlotX - entry.OffsetX, entry.SlotY - entry.OffsetY) - Floor(origin);

    /// <summary>Back to the window: its viewport and matrices as BeginDrawing left them, and blending as usual.</summary>
    public void EndBake()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws an entry as one quad at its whole-pixel place, under the window's canvas transform
    /// (<paramref name="corner"/> and <paramref name="scale"/>: where canvas 0,0 lies and window pixels per unit).
    /// Premultiplied blending; every quad uses the same texture, so one run of them is one draw call.
    /// </summary>
    public void Draw(Entry entry, Vector2 origin, Vector2 corner, float scale)
    {
        var at = Floor(origin) + new Vector2(entry.OffsetX, entry.OffsetY);
        // The render texture is stored bottom up: a negative height reads it the right way round.
        var source = new Rectangle(entry.SlotX, _side - entry.SlotY - entry.Height, entry.Width, -entry.Height);
        var target = new Rectangle((at - corner) / scale, new Vector2(entry.Width, entry.Height) / scale);
        Raylib.DrawTexturePro(_atlas.Texture, source, target, Vector2.Zero, 0f, RColor.White);
    }

    /// <summary>Starts a run of <see cref="Draw"/> calls: the cache's own program.</summary>
    public void BeginRun()
    {
        if (_shader.Id == 0)
        {
            _shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        }
        Raylib.BeginShaderMode(_shader);
    }

    public static void EndRun() => Raylib.EndShaderMode();

    public void Dispose()
    {
        if (_shader.Id != 0)
        {
            Raylib.UnloadShader(_shader);
            _shader = default;
        }
        if (_atlas.Id != 0)
        {
            Raylib.UnloadRenderTexture(_atlas);
            _atlas = default;
        }
    }

    /// <summary>How far into its whole pixel a window position lies.</summary>
    public static Vector2 Fraction(Vector2 position) => position - Floor(position);

    private static Vector2 Floor(Vector2 value) => new(MathF.Floor(value.X), MathF.Floor(value.Y));

    private void StartOver()
    {
        _epoch++;
        _shelves.Clear();
        _shelvesBottom = 0;
        _clearAtlas = true;
    }

    // Whether less than half of the atlas holds texts drawn in the last frame: then starting over frees room.
    private bool MostlyStale()
    {
        long live = 0;
        foreach (var entry in _entries.Values)
        {
            if (entry.Epoch == _epoch && entry.LastSeen >= _frame - 1)
            {
                live += (long)entry.Width * entry.Height;
            }
        }
        return live * 2 < (long)_side * _side;
    }

    // Shelves: rows of slots of about one height, each filled left to right.
    private bool Allocate(int width, int height, out int x, out int y)
    {
        foreach (var shelf in _shelves)
        {
            if (shelf.Height >= height && shelf.Height <= height + (height / 4) + 2 && shelf.Used + width <= _side)
            {
                (x, y) = (shelf.Used, shelf.Top);
                shelf.Used += width;
                return true;
            }
        }
        if (_shelvesBottom + height > _side)
        {
            _full = true;
            (x, y) = (0, 0);
            return false;
        }
        _shelves.Add(new Shelf { Top = _shelvesBottom, Height = height, Used = width });
        (x, y) = (0, _shelvesBottom);
        _shelvesBottom += height;
        return true;
    }

    /// <summary>What makes two text commands come out the same pixels, given the same whole-pixel origin.</summary>
    private readonly record struct Key(string Text, Color Color, float FontSize, float Width, Alignment Alignment, float Scale, float FractionX, float FractionY);

    /// <summary>A text seen lately, and where it is in the atlas when it is there.</summary>
    internal sealed class Entry
    {
        public int LastSeen;
        // The first frame of the run of frames, up to the last one, that drew it.
        public int StreakStart;
        public int Epoch;
        // Its pixels, from its origin's whole pixel.
        public int OffsetX;
        public int OffsetY;
        public int Width;
        public int Height;
        public int SlotX;
        public int SlotY;
    }

    private sealed class Shelf
    {
        public int Top;
        public int Height;
        public int Used;
    }
}
