using System.Globalization;
using System.Numerics;
using Engine.Desktop.Fonts;
using Engine.Desktop.Rendering;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui;
using Engine.Ui.Drawing;
using Ostrel.GameFeedback.Menus;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Levels;
using Raylib_cs;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>
/// Every language's texts in a real window of 388 x 691 with the system's font, at the designed text size and at
/// 150 %: the map, a level, the pause menu, the settings, both end screens and the two consent questions. A text drawn outside its box, or
/// with a character the font has no glyph for, fails. The German and Russian views are saved as screenshots
/// (in the test output's language-shots folder). Needs an X server, as <see cref="DemoWindowTests"/> says.
/// </summary>
[Collection(InProcessCollection.Name)]
public sealed class LanguageWindowTests(LanguageWindowTests.Window window, ITestOutputHelper output) : IClassFixture<LanguageWindowTests.Window>, IDisposable
{
    // Half a pixel of the canvas: the fitted size's rounding.
    private const float Slack = 0.5f;

    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "language-shots");

    private readonly RaylibFont _font = window.Font;
    private readonly RaylibRenderer _renderer = window.Renderer;

    public void Dispose() => GameProcessState.ResetForTests();

    /// <summary>One window, font and renderer for every case: the cases differ only in what they draw.</summary>
    public sealed class Window : IDisposable
    {
        public const int WIDTH = 388;
        public const int HEIGHT = 691;

        public Window()
        {
            XDisplay.OpenWindow(WIDTH, HEIGHT, "languages");
            Font = new RaylibFont(new FontLocator().Find());
            Renderer = new RaylibRenderer(Font);
        }

        public RaylibFont Font { get; }

        public RaylibRenderer Renderer { get; }

        public void Dispose()
        {
            Renderer.Dispose();
            Font.Dispose();
            Raylib.CloseWindow();
        }
    }

    public static TheoryData<string, float> Languages()
    {
        var data = new TheoryData<string, float>();
        foreach (var language in Texts.Languages)
        {
            data.Add(language, 1f);
            data.Add(language, 1.5f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_view_draws_its_texts_inside_their_boxes_with_glyphs_of_the_font(string language, float textScale)
    {
        GameProcessState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        Texts.Use(language);
        using var host = new HeadlessHost();
        UiSystem.Metrics = _font;
        // The player's text-size setting.
        UiSystem.TextScale = textScale;
        var problems = new List<string>();
        var smallest = (Size: float.MaxValue, Text: "");

        void Look(string view)
        {
            host.Step();
            // Two seconds: the end screens' entrance is over, and the texts stand where their boxes are.
            host.Step(120);
            UiSystem.BuildDrawList();
            foreach (var command in UiSystem.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Text))
            {
                var label = (Label)command.Source!;
                var text = command.Text ?? "";
                var box = UiSystem.RectOf(label.Node);
                if (!Inside(command.Rect, box) || !Inside(command.Rect, UiSystem.ScreenRect))
                {
                    problems.Add($"{view}: \"{command.Text}\" at {command.Rect} is outside its box {box}");
                }
                if (_font.MissingGlyphs(text) is { Count: > 0 } missing)
                {
                    problems.Add($"{view}: \"{command.Text}\" has no glyph for {string.Join(", ", missing.Select(c => $"U+{c:X4}"))}");
                }
                var shrunk = command.FontSize / label.ScaledFontSize;
                if (shrunk < smallest.Size)
                {
                    smallest = (shrunk, text);
                }
            }
            Shoot(language, textScale, view);
        }

        void Open(string scene)
        {
            Scene.Load(scene);
            host.Step();
        }

        Open("Scenes/Map");
        Look("map");
        // Level 1 from the map, so that the end screens show all their buttons and the victory its result.
        PlayedLevel.Current = LevelPack.Get(1);
        PlayedLevel.FromMap = true;
        Open("Scenes/Game");
        Look("level");
        Scene.Find("PauseMenu")!.GetComponent<CPauseMenu>()!.Open();
        Look("pause menu");
        CSettingsPanel.Open();
        Look("settings");
        Open("Scenes/Game");
        Scene.Find("Victory")!.SetActive(true);
        Look("victory");
        Open("Scenes/Game");
        Scene.Find("Defeat")!.SetActive(true);
        Look("defeat");
        // The consent questions over the map, as the consent module puts them up: its canvas, the popup inside.
        foreach (var popup in new[] { "Legal Terms Popup", "Personalized Ads Popup" })
        {
            Open("Scenes/Map");
            var canvas = Node.Instantiate(Templates.Load("User Consent/Canvas"));
            Node.Instantiate(Templates.Load("User Consent/" + popup), canvas);
            Look(popup.ToLowerInvariant());
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{language} at {textScale:P0}: smallest fit {smallest.Size:P0} of its size, \"{smallest.Text}\""));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_character_the_font_lacks_is_found()
    {
        // The check itself: DejaVu, Liberation and Noto Sans have no CJK ideographs, and every font has 'A'.
        Assert.Equal([0x4E2D], _font.MissingGlyphs("A \u4E2D A"));
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack
        && inner.X + inner.Width <= outer.X + outer.Width + Slack
        && inner.Y + inner.Height <= outer.Y + outer.Height + Slack;

    private unsafe void Shoot(string language, float textScale, string view)
    {
        if (language is not ("de" or "ru"))
        {
            return;
        }
        Raylib.BeginDrawing();
        _renderer.Render(UiSystem.DrawList, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Directory.CreateDirectory(s_shots);
        var file = Path.Combine(s_shots, string.Create(CultureInfo.InvariantCulture, $"{language}-{textScale * 100:0}-{view.Replace(' ', '-')}.png"));
        Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
    }
}
