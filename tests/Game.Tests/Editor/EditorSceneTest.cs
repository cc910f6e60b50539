using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Ui;
using Game.Tests.Front;
using Game.Tests.State;
using Ostrel.GameState.GameStateSystem;
using Ostrel.LevelEditor;
using Ostrel.Levels;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;
using Tests.Shared;
using Tests.Shared.Hosting;

namespace Game.Tests.Editor;

/// <summary>
/// The editor scene in the headless host, on a temporary copy of the app's resources and a temporary data
/// folder, so that saved levels and drafts never reach the repository. Input goes in as a player's would:
/// clicks on cells and buttons, keys with modifiers, text typed into fields.
/// </summary>
public abstract class EditorSceneTest : IDisposable
{
    private readonly AppResources _resources = AppResources.Copy();
    private readonly TempFolder _dataFolder = new("ostrel-editor-data-");

    protected EditorSceneTest()
    {
        GameStateReset.ResetWithAnalytics(_resources.Root, DataFolderPath);
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }

    protected string DataFolderPath => _dataFolder.Path;

    protected string LevelsFolder => Path.Combine(_resources.Root, LevelPack.FOLDER);

    protected static CLevelEditor Editor =>
        Scene.Find("Editor")?.GetComponent<CLevelEditor>() ?? throw new InvalidOperationException("The editor scene is not open.");

    protected static EditedLevel Edited => Editor.Edited;

    protected static string Status => Named("Editor Status").GetComponent<Label>()!.Text;

    protected static string Title => Named("Editor Title").GetComponent<Label>()!.Text;

    /// <summary>Opens the editor on level <paramref name="number"/> (a new level when null), as --editor does, and runs a frame.</summary>
    protected void OpenEditor(int? number = null)
    {
        EditorSession.Open(number);
        Scene.Load(EditorSession.EDITOR_SCENE);
        Host.Step();
    }

    protected static Node Named(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"No node {name}.");

    /// <summary>The grid as text: per column from the left, the kinds' first letters from the bottom.</summary>
    protected static string GridText(LevelData level) =>
        string.Join("|", level.Grid.Select(c => string.Concat(c.Select(k => k.ToString()[0]))));

    protected void ClickCell(int column, int row, PointerButton button = PointerButton.Primary)
    {
        var window = UiSystem.CanvasToWindow(Editor.Grid.CellCentre(column, row));
        Host.PointerClick(window.X, window.Y, button);
        Host.Step();
    }

    /// <summary>Presses at one cell, drags through the others and lets go there: one stroke.</summary>
    protected void DragCells(params (int Column, int Row)[] cells)
    {
        var points = cells.Select(c => UiSystem.CanvasToWindow(Editor.Grid.CellCentre(c.Column, c.Row))).ToList();
        Host.PointerDown(points[0].X, points[0].Y);
        Host.Step();
        foreach (var point in points.Skip(1))
        {
            Host.MovePointer(point.X, point.Y);
            Host.Step();
        }
        Host.PointerUp(points[^1].X, points[^1].Y);
        Host.Step();
    }

    protected void ClickOn(string name)
    {
        UiSystem.BuildDrawList();
        var window = UiSystem.CanvasToWindow(UiSystem.RectOf(Named(name)).Center);
        Host.PointerClick(window.X, window.Y);
        Host.Step();
    }

    /// <summary>Turns the wheel over the level list until the row is wholly in view, then clicks it.</summary>
    protected void ClickListRow(string name)
    {
        var list = Named("Levels");
        var over = UiSystem.CanvasToWindow(UiSystem.RectOf(list).Center);
        Host.MovePointer(over.X, over.Y);
        for (var turns = 0; turns < 100; turns++)
        {
            Host.Step();
            var view = UiSystem.RectOf(list);
            var row = UiSystem.RectOf(Named("Rows").Children.Single(r => r.Name == name && !r.IsDestroyed));
            if (row.Y >= view.Y && row.Max.Y <= view.Max.Y)
            {
                ClickOn(name);
                return;
            }
            Host.Wheel(row.Max.Y > view.Max.Y ? 1 : -1);
        }
        Assert.Fail($"The wheel never brought {name} into the level list's view.");
    }

    protected void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Host.PressKey(key, modifiers);
        Host.Step();
    }

    /// <summary>Clicks the field, selects its text, types <paramref name="text"/> over it and presses Enter.</summary>
    protected void Enter(string field, string text)
    {
        ClickOn(field);
        Press(Key.A, KeyModifiers.Control);
        Press(Key.Delete);
        Host.TypeText(text);
        Host.PressKey(Key.Enter);
        Host.Step();
    }

    /// <summary>Steps frames until the running check is over (it runs on a pool thread).</summary>
    protected void WaitForCheck(TimeSpan? timeout = null)
    {
        Assert.True(Host.StepUntil(() => !Editor.IsChecking, timeout ?? TimeSpan.FromSeconds(60)), "The check did not end in time.");
    }

    protected string PackFile(int number) => Path.Combine(LevelsFolder, $"Level{number:00}{LevelFile.Extension}");

    protected static LevelData ReadLevel(string file, int number) => LevelFile.Read(File.ReadAllText(file), file, number);

    protected static List<List<ElementTypes>> Grid(string text) =>
        text.Split('|').Select(c => c.Select(letter => letter switch
        {
            'B' => ElementTypes.BLUE,
            'G' => ElementTypes.GREEN,
            'R' => ElementTypes.RED,
            'Y' => ElementTypes.YELLOW,
            _ => throw new ArgumentException($"No kind {letter}"),
        }).ToList()).ToList();

    public void Dispose()
    {
        EditorSession.Reset();
        Host.Dispose();
        GameProcessState.ResetForTests();
        _resources.Dispose();
        _dataFolder.Dispose();
        GC.SuppressFinalize(this);
    }
}
