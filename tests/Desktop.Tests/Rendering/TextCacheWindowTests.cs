using System.Numerics;
using Desktop.Tests.Window;
using Engine.Desktop.Fonts;
using Engine.Desktop.Rendering;
using Engine.Ui.Drawing;
using Raylib_cs;
using Color = Engine.Ui.Drawing.Color;

namespace Desktop.Tests.Rendering;

/// <summary>
/// The renderer's cache of finished text in a real window, opened by this process: a frame whose texts come
/// from the cache shows what the same frame drawn straight shows, and a text that changes shows its new
/// look at once. Needs an X server, as <see cref="Window.DemoWindowTests"/> says.
/// </summary>
[Collection(InProcessCollection.Name)]
public sealed class TextCacheWindowTests : IDisposable
{
    // The canvas drawn smaller than it is, so that texts start at fractions of a pixel.
    private static readonly Vector2 s_canvas = new(720, 1280);
    private const int WindowWidth = 405;
    private const int WindowHeight = 720;
    // Premultiplied colour in 8 bits rounds once more than the glyphs drawn straight.
    private const int Tolerance = 2;
    private const int TextCount = 6;

    private readonly RaylibFont _font;

    public TextCacheWindowTests()
    {
        XDisplay.OpenWindow(WindowWidth, WindowHeight, "text cache");
        _font = new RaylibFont(new FontLocator().Find());
    }

    public void Dispose()
    {
        _font.Dispose();
        Raylib.CloseWindow();
    }

    [Fact]
    public void A_frame_drawn_from_the_cache_shows_what_it_shows_drawn_straight()
    {
        var list = Scene(new Changes());
        using var renderer = new RaylibRenderer(_font);

        var straight = Frame(renderer, list);
        Assert.Equal(0, renderer.FinishedTexts);
        Frame(renderer, list);
        var cached = Frame(renderer, list);

        Assert.Equal(TextCount, renderer.FinishedTexts);
        // The texts are there to compare: the frame differs from the same frame without them.
        Assert.True(Differing(straight, Frame(renderer, WithoutTexts(list)), Tolerance) > 2000);
        AssertAlike(straight, cached);
    }

    public static TheoryData<string, Changes> ChangesSeen => new()
    {
        { "another text", new Changes { Title = "MOVES" } },
        { "another colour", new Changes { TitleColor = new Color(255, 120, 90) } },
        { "a third of a pixel to the right", new Changes { TitleX = 0.6f } },
        { "another size", new Changes { TitleSize = 34 } },
        { "a character the font's atlas lacks", new Changes { Title = "ЖДУ" } },
    };

    [Theory]
    [MemberData(nameof(ChangesSeen))]
    public void A_text_that_changes_shows_its_new_look_from_the_first_frame_and_is_cached_again(string change, Changes changes)
    {
        var before = Scene(new Changes());
        var after = Scene(changes);
        using var renderer = new RaylibRenderer(_font);
        Frame(renderer, before);
        Frame(renderer, before);
        var old = Frame(renderer, before);

        var (first, again, finishedAgain, straight) = DrawnOnAndAfresh(renderer, after);

        Assert.True(Differing(old, straight, Tolerance) > 0, $"{change}: the change shows");
        AssertAlike(straight, first, change);
        AssertAlike(straight, again, change);
        Assert.Equal(TextCount, finishedAgain);
    }

    [Fact]
    public void After_the_window_is_resized_cached_texts_show_at_the_new_scale()
    {
        // Boxes on a 16-unit grid start at whole pixels at both scales (0.5 and 0.75): only the scale tells the
        // texts of the two sizes apart.
        var list = new DrawList { Size = s_canvas, Background = new Color(24, 32, 51) };
        list.Add(DrawCommand.ForText(new Rect(64, 1088, 320, 48), "THROWS", 40, new Color(230, 240, 255), Alignment.UpperLeft, null));
        list.Add(DrawCommand.ForText(new Rect(64, 640, 592, 96), "10 coins\nPage 1 of 2", 36, new Color(245, 197, 66, 200), Alignment.UpperCenter, null));
        using var renderer = new RaylibRenderer(_font);
        Resize(renderer, list, 360, 640);
        Frame(renderer, list);
        Frame(renderer, list);
        var small = Frame(renderer, list);
        Assert.Equal(2, renderer.FinishedTexts);

        Resize(renderer, list, 540, 960);
        var (first, again, finishedAgain, straight) = DrawnOnAndAfresh(renderer, list);

        Assert.NotEqual(small.Length, straight.Length);
        AssertAlike(straight, first, "just after the resize");
        AssertAlike(straight, again, "cached at the new size");
        Assert.Equal(2, finishedAgain);
    }

    // The window takes its new size once its events are read, which ending a frame does.
    // The list's first frame on a renderer that drew something else before, its third (cached again) with the
    // count of texts that came from the cache, and the same list drawn straight by a fresh renderer.
    private (byte[] First, byte[] Again, int FinishedAgain, byte[] Straight) DrawnOnAndAfresh(RaylibRenderer renderer, DrawList list)
    {
        var first = Frame(renderer, list);
        Frame(renderer, list);
        var again = Frame(renderer, list);
        var finishedAgain = renderer.FinishedTexts;
        using var fresh = new RaylibRenderer(_font);
        return (first, again, finishedAgain, Frame(fresh, list));
    }

    private static void Resize(RaylibRenderer renderer, DrawList list, int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        for (var tries = 0; tries < 100 && (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height); tries++)
        {
            Frame(renderer, list);
        }
        Assert.Equal((width, height), (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
    }

    // A panel with a title, a number, a three-line see-through label, a right-aligned text on a see-through
    // shape and one text twice at the same fraction of a pixel (drawn from one entry).
    private static DrawList Scene(Changes changes)
    {
        var list = new DrawList { Size = s_canvas, Background = new Color(24, 32, 51) };
        list.Add(DrawCommand.ForShape(new Rect(40, 1000, 300, 200), ImageShape.Rectangle, new Color(58, 72, 110), 24, default, 0, null));
        list.Add(DrawCommand.ForText(new Rect(40 + changes.TitleX, 1140, 300, changes.TitleSize), changes.Title, changes.TitleSize, changes.TitleColor, Alignment.MiddleCenter, null));
        list.Add(DrawCommand.ForText(new Rect(40, 1020, 300, 96), "10", 96, new Color(245, 197, 66), Alignment.MiddleCenter, null));
        list.Add(DrawCommand.ForText(new Rect(400.3f, 1000, 200, 100), "HINT\nH\nToo few coins", 25, new Color(230, 240, 255, 170), Alignment.UpperCenter, null));
        list.Add(DrawCommand.ForShape(new Rect(60, 700, 600, 120), ImageShape.Rectangle, new Color(91, 192, 190, 140), 30, new Color(255, 255, 255), 3, null));
        list.Add(DrawCommand.ForText(new Rect(60, 740, 580, 40), "Clear the board! Press 1-5.", 37, new Color(20, 20, 30), Alignment.MiddleRight, null));
        // 64 canvas units are 36 window pixels: both start at the same fraction.
        list.Add(DrawCommand.ForText(new Rect(101.7f, 500, 120, 30), "locked", 28, new Color(200, 210, 220), Alignment.UpperLeft, null));
        list.Add(DrawCommand.ForText(new Rect(165.7f, 500, 120, 30), "locked", 28, new Color(200, 210, 220), Alignment.UpperLeft, null));
        return list;
    }

    private static DrawList WithoutTexts(DrawList list)
    {
        var plain = new DrawList { Size = list.Size, Background = list.Background };
        foreach (var command in list.Commands)
        {
            if (command.Kind != DrawKind.Text)
            {
                plain.Add(command);
            }
        }
        return plain;
    }

    // One frame drawn and read back, as RGBA bytes.
    private static unsafe byte[] Frame(RaylibRenderer renderer, DrawList list)
    {
        Raylib.BeginDrawing();
        renderer.Render(list, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        return pixels;
    }

    private static int Differing(byte[] a, byte[] b, int tolerance)
    {
        Assert.Equal(a.Length, b.Length);
        var count = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            if (Math.Abs(a[i] - b[i]) > tolerance || Math.Abs(a[i + 1] - b[i + 1]) > tolerance || Math.Abs(a[i + 2] - b[i + 2]) > tolerance)
            {
                count++;
            }
        }
        return count;
    }

    private static void AssertAlike(byte[] expected, byte[] actual, string because = "")
    {
        var largest = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            largest = Math.Max(largest, Math.Abs(expected[i] - actual[i]));
        }
        Assert.True(largest <= Tolerance, $"{because}: pixels differ by up to {largest} levels, in {Differing(expected, actual, Tolerance)} pixels");
    }

    public sealed record Changes
    {
        public string Title { get; init; } = "THROWS";
        public Color TitleColor { get; init; } = new(230, 240, 255);
        public float TitleX { get; init; }
        public float TitleSize { get; init; } = 36;
    }
}
