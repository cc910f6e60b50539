using System.Diagnostics;
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Ui;
using Ostrel.GameState.GameStateSystem;
using Ostrel.LevelEditor;
using Ostrel.Levels;
using Tests.Shared;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Desktop.Tests.Window;

/// <summary>
/// The level editor in a real window, on a temporary copy of the app's resources and a temporary data
/// folder: three cells painted by real clicks, Ctrl+S, the level file holds them; F5 plays the level and F5
/// in the game comes back to the editor, which still shows them. Needs an X server, as <see cref="DemoWindowTests"/> says.
/// </summary>
public sealed class EditorWindowTests : IDisposable
{
    private readonly IDisposable _display;

    private const string Blue = "#2E86DE";
    private static readonly (int Column, int Row)[] Painted = [(0, 0), (1, 0), (1, 1)];

    private readonly TempFolder _folder = new("ostrel-editor-window-");
    private readonly string _resources;
    private readonly string _data;
    private readonly List<Vector2> _cells = [];
    private readonly Vector2 _canvasSize;
    private readonly int _number;

    public EditorWindowTests()
    {
        _display = TestDisplays.Take();
        using var layout = ProcessStateGate.Enter();
        _resources = _folder.File("Resources");
        FolderCopy.CopyAll(Path.Combine(AppContext.BaseDirectory, "Resources"), _resources);
        _data = _folder.File("data");
        // Where the editor puts the cells, from the same scene in the headless host.
        GameProcessState.ResetForTests(resourcesRoot: _resources, dataFolder: _data);
        try
        {
            using var host = new HeadlessHost();
            EditorSession.Open(null);
            Scene.Load(EditorSession.EDITOR_SCENE);
            host.Step();
            UiSystem.BuildDrawList();
            var editor = Scene.Find("Editor")!.GetComponent<CLevelEditor>()!;
            _number = editor.Edited.Number;
            _cells.AddRange(Painted.Select(c => editor.Grid.CellCentre(c.Column, c.Row)));
            _canvasSize = UiSystem.DrawList.Size;
        }
        finally
        {
            GameProcessState.ResetForTests();
        }
    }

    [Fact]
    public void Three_cells_painted_by_real_clicks_are_saved_by_ctrl_s_and_a_level_played_with_f5_comes_back_to_the_editor()
    {
        var screenshot = _folder.File("editor.png");
        using var app = AppProcess.Start(_data, "--resources", _resources, "--editor", "--screenshot", screenshot);
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        var box = Engine.Ui.Layout.Letterbox.Fit(_canvasSize, size);
        foreach (var cell in _cells)
        {
            Xdotool.Click(window, box.ToWindow(cell));
        }
        // Off the grid, so that the outline of the cell under the pointer leaves the painted ones as they are.
        Xdotool.MoveTo(window, box.ToWindow(new Vector2(_canvasSize.X / 2, _canvasSize.Y - 20)));
        Thread.Sleep(150);
        Xdotool.Key(window, "ctrl+s");

        // The editor saves into the pack when its check proves the level winnable, else as a draft.
        var painted = new LevelData { Grid = [[ElementTypes.BLUE], [ElementTypes.BLUE, ElementTypes.BLUE], [], [], []], Seed = 1 };
        var file = new LevelSolver(painted).Solve().Winnable
            ? Path.Combine(_resources, LevelPack.FOLDER, $"Level{_number:00}{LevelFile.Extension}")
            : Path.Combine(_data, LevelSaving.DRAFTS_FOLDER, $"Level{_number:00}{LevelSaving.DRAFT_EXTENSION}");
        var clock = Stopwatch.StartNew();
        while (!File.Exists(file))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"No level file at {file}.\n{app.Transcript()}");
            Thread.Sleep(50);
        }
        var saved = LevelFile.Read(File.ReadAllText(file), file, _number);
        Assert.Equal(painted.Grid, saved.Grid);

        Xdotool.Key(window, "F5");
        app.WaitForOutput(EditorSession.PLAYING_PREFIX + _number, TimeSpan.FromSeconds(20));
        Thread.Sleep(1000);
        Xdotool.Key(window, "F5");
        app.WaitForOutput(EditorSession.BACK_LINE, TimeSpan.FromSeconds(20));
        Thread.Sleep(500);
        app.Interrupt();
        app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));

        using var image = new ScreenshotImage(screenshot, _canvasSize);
        foreach (var cell in _cells)
        {
            // Off the symbol towards a corner, where only the tile's own colour shows.
            var point = cell + new Vector2(17, 17);
            Assert.True(ScreenshotImage.Near(Blue, image.At(point)), $"the painted cell at canvas {point}: expected {Blue}, found {image.At(point)}.");
        }
    }

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }
}
