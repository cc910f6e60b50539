using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Opens a window as the game's host does (same size, flags and frame cap), then draws and presents it every
// frame for the number of frames given (default 300). The first presented frame is written to stdout as a
// UTC time in the log file's format, so the comparison script reads both programs the same way.
// Plain, it only clears. With --moving it draws, with raylib's own calls, what a frame of the game scene draws
// while pieces move: about 40 rounded and outlined panels, buttons, lanes and pieces with their symbols, and
// 20 texts in a TrueType font, four of the pieces falling all the time.
var frames = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
var moving = args.Contains("--moving");
// --screenshot FILE saves the last frame (raylib writes it beside the working folder's other files).
var screenshot = Array.IndexOf(args, "--screenshot") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(540, 960, "Bare window");
var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
var board = moving ? new BoardFrame() : null;
for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(12, 12, 16, 255));
    board?.Draw(frame);
    Rlgl.DrawRenderBatchActive();
    Rlgl.EnableColorBlend();
    Raylib.EndDrawing();
    if (screenshot is not null && frame == frames - 1)
    {
        Raylib.TakeScreenshot(screenshot);
    }
    if (frame == 0)
    {
        Console.WriteLine($"{DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)} First frame shown");
    }
}
board?.Dispose();
Raylib.CloseWindow();

/// <summary>The game scene's look during play, in window pixels, drawn the plainest way raylib has.</summary>
internal sealed class BoardFrame : IDisposable
{
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private static readonly Color s_background = new(28, 37, 65, 255);
    private static readonly Color s_panel = new(58, 80, 107, 255);
    private static readonly Color s_lane = new(20, 26, 46, 255);
    private static readonly Color s_rim = new(91, 192, 190, 255);
    private static readonly Color s_button = new(91, 192, 190, 255);
    private static readonly Color s_blue = new(52, 130, 219, 255);
    private static readonly Color s_red = new(231, 76, 60, 255);
    private static readonly Color s_text = new(240, 240, 240, 255);
    private static readonly Color s_gold = new(255, 210, 110, 255);
    private readonly Font _font;
    private readonly bool _ownFont;

    public BoardFrame()
    {
        _ownFont = File.Exists(FontFile);
        _font = _ownFont ? Raylib.LoadFontEx(FontFile, 48, null, 0) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    public void Draw(int frame)
    {
        Raylib.ClearBackground(s_background);
        // Opaque quads need no blending; only the texts and symbols blend.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Panel(new Rectangle(17, 17, 143, 114), s_panel);
        Panel(new Rectangle(198, 17, 302, 114), s_panel);
        Text("Throws", 58, 30, 19, s_text);
        Text("6", 76, 62, 46, s_gold);
        Text("Next", 218, 25, 16, s_text);
        for (var slot = 0; slot < 3; slot++)
        {
            Piece(new Rectangle(222 + (slot * 86), 50, 70, 70), s_blue, circle: true);
        }
        for (var column = 0; column < 5; column++)
        {
            Panel(new Rectangle(100 + (column * 65), 158, 58, 52), s_button);
            Text((column + 1).ToString(CultureInfo.InvariantCulture), 122 + (column * 65), 172, 24, s_lane);
        }
        Panel(new Rectangle(446, 158, 54, 52), s_panel);
        Text("II", 466, 172, 22, s_text);
        Panel(new Rectangle(90, 228, 338, 662), s_lane);
        for (var column = 0; column < 5; column++)
        {
            Panel(new Rectangle(97 + (column * 65), 236, 62, 646), s_lane);
        }
        Text("Coins", 24, 258, 16, s_text);
        Text("0", 38, 284, 24, s_gold);
        Panel(new Rectangle(5, 374, 78, 82), s_panel);
        Text("Hint", 24, 384, 19, s_text);
        Text("H", 38, 414, 14, s_text);
        Text("need 30", 14, 432, 15, s_red);
        Panel(new Rectangle(5, 482, 78, 82), s_panel);
        Text("Undo", 20, 492, 19, s_text);
        Text("Ctrl+Z", 24, 520, 14, s_text);
        Text("need 20", 14, 540, 15, s_red);
        // Six pieces at rest, four falling down their lanes.
        for (var piece = 0; piece < 6; piece++)
        {
            Piece(new Rectangle(104 + (piece % 5 * 65), 820 - (piece / 5 * 64), 54, 54), piece % 2 == 0 ? s_blue : s_red, circle: piece % 2 == 0);
        }
        for (var piece = 0; piece < 4; piece++)
        {
            var fall = (frame * 9 + (piece * 150)) % 560;
            Piece(new Rectangle(104 + (piece * 65), 240 + fall, 54, 54), piece % 2 == 0 ? s_red : s_blue, circle: piece % 2 != 0);
        }
        Text("Level 1  -  3 stars: 4 throws left", 150, 898, 16, s_text);
    }

    public void Dispose()
    {
        if (_ownFont)
        {
            Raylib.UnloadFont(_font);
        }
    }

    private static void Panel(Rectangle box, Color fill)
    {
        Raylib.DrawRectangleRec(box, s_rim);
        Raylib.DrawRectangleRec(new Rectangle(box.X + 2, box.Y + 2, box.Width - 4, box.Height - 4), fill);
    }

    private static void Piece(Rectangle box, Color fill, bool circle)
    {
        Panel(box, fill);
        var centre = new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2));
        if (circle)
        {
            Raylib.DrawCircleV(centre, box.Width * 0.3f, s_text);
            Raylib.DrawCircleLinesV(centre, box.Width * 0.3f, s_lane);
        }
        else
        {
            Raylib.DrawPoly(centre, 4, box.Width * 0.3f, 0f, s_text);
            Raylib.DrawPolyLinesEx(centre, 4, box.Width * 0.3f, 0f, 2f, s_lane);
        }
    }

    private void Text(string text, float x, float y, float size, Color color) =>
        Raylib.DrawTextEx(_font, text, new Vector2(x, y), size, 0f, color);
}
