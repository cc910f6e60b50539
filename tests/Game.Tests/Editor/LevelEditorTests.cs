/*
 * Drives the level editor as a player would, through clicks, drags, keys and typed fields, and
 * reads the outcome from the edited level, the status and title labels, and the files written. A
 * test opens the editor first, edits, then saves with Ctrl+S or checks with F6. Since a check runs
 * beside the frames, a test steps the host until it ends before reading the report or the saved
 * file. A winnable level goes into the pack folder and an unwinnable one into the drafts folder.
 * Grids are compared as text, one group of letters per column.
 */
using Engine.Input;
using Engine.Scenes;
using Engine.Ui;
using Ostrel.GameState.GameStateSystem;
using Ostrel.LevelEditor;
using Ostrel.Levels;
using Game.Tests.Board;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Game.Tests.Editor;

/// <summary>
/// Editor and Edited look the open scene up at each use, so they follow a scene change; a test that
/// needs the same object later keeps its own reference. The base constructor gives each test its
/// own resource copy and data folder, which is why tests may add files to the pack.
/// </summary>
public class LevelEditorTests : EditorSceneTest
{
    /// <summary>Only Blue is dealt, so two Blues and a throw on them win at once: a level proven winnable in a moment.</summary>
    private void MakeOnlyBlueDealt()
    {
        // Relies on a new level starting with a Blue weight of 1, which stays untouched here. Blue
        // has to keep a weight, as the editor refuses a zero that leaves nothing to deal.
        Enter("Red weight", "0");
        Enter("Green weight", "0");
    }

    [Fact]
    public void Painting_undo_and_redo_edit_the_grid_and_a_saved_level_reads_back_as_painted()
    {
        OpenEditor();
        // Read before saving, because the saved level raises the count to this same number.
        var number = LevelPack.Count + 1;
        Assert.Equal($"New level {number}", Title);

        // Five columns are joined by four bars, so an empty grid reads "||||" and two Blues in the
        // first column with one in the second read "BB|B|||".
        DragCells((0, 0), (0, 1), (1, 1));
        // A piece painted above a column's top lands on it: (1, 1) of an empty column is (1, 0).
        Assert.Equal("BB|B|||", GridText(Edited.Level));
        // Digit 3 picks Red for the clicks that follow; the secondary button clears a cell
        // whatever kind is picked.
        Press(Key.Digit3);
        ClickCell(2, 0);
        ClickCell(0, 1, PointerButton.Secondary);
        Assert.Equal("B|B|R||", GridText(Edited.Level));

        // Undo goes back one edit at a time, newest first: the clear, then the Red, then the drag.
        Press(Key.Z, KeyModifiers.Control);
        Assert.Equal("BB|B|R||", GridText(Edited.Level));
        Press(Key.Z, KeyModifiers.Control);
        Assert.Equal("BB|B|||", GridText(Edited.Level));
        // The drag was one stroke, so one undo takes all of it.
        Press(Key.Z, KeyModifiers.Control);
        Assert.Equal("||||", GridText(Edited.Level));
        Assert.False(Edited.CanUndo);
        // Two redos of the three undone edits bring back the drag and the Red but not the clear,
        // so column 0 keeps both Blues.
        Press(Key.Y, KeyModifiers.Control);
        Press(Key.Y, KeyModifiers.Control);
        Assert.Equal("BB|B|R||", GridText(Edited.Level));

        // The Red has to go: once its weight is zero it is never dealt, and the level would end up
        // as a draft.
        ClickCell(2, 0, PointerButton.Secondary);
        MakeOnlyBlueDealt();
        // The save is decided by the check it starts, so the report and file are read after the
        // wait.
        Press(Key.S, KeyModifiers.Control);
        WaitForCheck();

        Assert.True(Editor.LastReport?.Winnable, Status);
        Assert.StartsWith($"Saved level {number}", Status);
        Assert.Equal(PackFile(number), Editor.LastSavedFile);
        var saved = ReadLevel(PackFile(number), number);
        Assert.Equal("BB|B|||", GridText(saved));
        Assert.Equal([new KindWeight(ElementTypes.BLUE, 1), new(ElementTypes.RED, 0), new(ElementTypes.GREEN, 0)], saved.Weights);
        Assert.Equal(Editor.LastReport!.Stars, saved.Stars);
        // The test makes no LevelPack.Reset call here, so saving itself has to make the pack count
        // the new level.
        Assert.Equal(number, LevelPack.Count);
        Assert.DoesNotContain(Directory.GetFiles(LevelsFolder), f => f.Contains(Engine.Storage.SafeFile.TemporaryMark, StringComparison.Ordinal));

        // Gives the list a frame to rebuild; destroyed rows can still be among the children and
        // are filtered out.
        Host.Step();
        Assert.Equal(
            [.. Enumerable.Range(1, number).Select(n => $"Level {n}"), "+ New level"],
            Named("Rows").Children.Where(r => !r.IsDestroyed).Select(r => r.Name));

        // The level map, opened next, has the new level (locked: level 1 is not won yet).
        Scene.Load("Scenes/Map");
        Host.Step();
        var map = Named("Map").GetComponent<Ostrel.LevelMap.CLevelMap>()!;
        while (map.Buttons.All(b => b.Level != number))
        {
            // Ends the loop on the last page: with 3 pages, page index 2 gives 3 < 3 and fails
            // instead of clicking on forever.
            Assert.True(map.Page + 1 < map.PageCount, $"the map has no button for level {number}");
            ClickOn("NextPage");
        }
        Assert.True(map.Buttons.Single(b => b.Level == number).Locked);

        // A new editor on the saved number finds the painted level.
        EditorSession.Reset();
        // With the session reset, the level has to come from its file and not from the editor's
        // memory.
        OpenEditor(number);
        Assert.Equal($"Level {number}", Title);
        Assert.Equal("BB|B|||", GridText(Edited.Level));
        Assert.Equal(0, Edited.WeightOf(ElementTypes.RED));
    }

    [Fact]
    public void A_right_click_in_the_frame_that_the_left_button_goes_up_clears_the_cell_just_painted()
    {
        OpenEditor(null);
        var cell = UiSystem.CanvasToWindow(Editor.Grid.CellCentre(1, 0));
        Host.PointerDown(cell.X, cell.Y);
        Host.Step();
        Assert.Equal("|B|||", GridText(Edited.Level));

        // No step between these two calls, so the release and the right click reach the editor in
        // the same frame.
        Host.PointerUp(cell.X, cell.Y);
        Host.PointerClick(cell.X, cell.Y, PointerButton.Secondary);
        Host.Step();

        Assert.Equal("||||", GridText(Edited.Level));
    }

    [Fact]
    public void The_mark_under_the_pointer_shows_where_a_piece_lands_or_which_one_a_clear_takes()
    {
        OpenEditor(1);
        var mark = Named("Landing Mark");
        void HoverAt(int column, int row)
        {
            var window = UiSystem.CanvasToWindow(Editor.Grid.CellCentre(column, row));
            Host.MovePointer(window.X, window.Y);
            Host.Step();
        }

        // Column 3 of level 1 holds two pieces: a Blue painted at row 6 lands at row 2.
        HoverAt(3, 6);
        Assert.True(mark.ActiveSelf);
        Assert.Equal(Editor.Grid.CellCentre(3, 2), UiSystem.RectOf(mark).Center);
        // Digit 0 picks clearing, so the mark shows over a cell that holds a piece and hides over
        // the empty row 6.
        Press(Key.Digit0);
        HoverAt(3, 6);
        Assert.False(mark.ActiveSelf);
        HoverAt(3, 0);
        Assert.Equal(Editor.Grid.CellCentre(3, 0), UiSystem.RectOf(mark).Center);
        // Clicking a field takes the pointer off the grid, which must hide the mark.
        ClickOn("Throws");
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void The_level_list_opens_the_level_clicked_or_a_new_one_and_asks_twice_before_dropping_edits()
    {
        OpenEditor();
        var next = Edited.Number;
        ClickListRow("Level 1");
        Assert.Equal(1, Edited.Number);
        Assert.Equal(GridText(LevelPack.Get(1)), GridText(Edited.Level));
        Assert.Equal("Level 1", Title);

        // Makes an unsaved edit; the earlier switch to level 1 had none to lose and went through
        // on one click.
        ClickCell(4, 0);
        ClickListRow("+ New level");
        Assert.Equal(1, Edited.Number);
        Assert.Equal("Unsaved edits: save them, or click again to drop them", Status);
        ClickListRow("+ New level");
        Assert.Equal(next, Edited.Number);
        Assert.Equal("||||", GridText(Edited.Level));
    }

    [Fact]
    public void An_edit_made_while_the_saves_check_runs_is_checked_and_saved_too()
    {
        OpenEditor();
        var number = Edited.Number;
        ClickCell(0, 0);
        ClickCell(0, 1);
        MakeOnlyBlueDealt();
        Press(Key.S, KeyModifiers.Control);
        // Press has already run a frame, so this Blue arrives after the save began and must still
        // reach the file.
        ClickCell(4, 0);
        WaitForCheck();

        Assert.Equal("BB||||B", GridText(ReadLevel(PackFile(number), number)));
        Assert.False(Edited.HasUnsavedEdits);
    }

    [Theory]
    [InlineData("Throws", "0", "Throws: Must be at least 1")]
    [InlineData("Throws", "11", "Throws: Must be at most 10")]
    [InlineData("Blue weight", "-1", "Blue weight: Must be 0 or more")]
    [InlineData("Seed", "", "Seed: Enter a number")]
    public void A_refused_field_shows_its_reason_and_nothing_is_saved(string field, string text, string reason)
    {
        OpenEditor();
        // A piece on the grid keeps the empty-grid refusal from taking the place of the field's
        // reason.
        ClickCell(0, 0);
        Enter(field, text);

        // The field shows the reason without its name: for "Throws" the first 6 + 2 characters are
        // cut, leaving "Must be at least 1".
        Assert.Equal(reason[(field.Length + 2)..], Named(field).GetComponent<TextField>()!.Error);
        Press(Key.S, KeyModifiers.Control);

        Assert.Equal("Not saved: " + reason, Status);
        Assert.False(Editor.IsChecking);
        Assert.Null(Editor.LastSavedFile);
        Assert.False(File.Exists(PackFile(Edited.Number)));
    }

    [Fact]
    public void No_kind_left_with_a_weight_is_refused_in_the_last_field_set_to_zero()
    {
        OpenEditor();
        ClickCell(0, 0);
        MakeOnlyBlueDealt();
        Enter("Blue weight", "0");

        Assert.Equal("No kind left to deal: one needs a weight", Named("Blue weight").GetComponent<TextField>()!.Error);
        // The refused zero stays in the field, while the level keeps its last accepted weight.
        Assert.Equal(1, Edited.WeightOf(ElementTypes.BLUE));
        Press(Key.S, KeyModifiers.Control);
        Assert.StartsWith("Not saved: Blue weight", Status);
    }

    [Fact]
    public void An_empty_grid_is_not_saved()
    {
        OpenEditor();
        Press(Key.S, KeyModifiers.Control);

        Assert.Equal("Not saved: the grid holds no piece", Status);
    }

    [Fact]
    public void An_unwinnable_level_is_saved_only_as_a_draft_that_the_pack_refuses()
    {
        OpenEditor();
        var number = Edited.Number;
        // Sorted, because the order in which GetFiles returns names is not guaranteed.
        var packBefore = Directory.GetFiles(LevelsFolder).Order().ToList();
        // A lone Yellow is never dealt, so it can never leave.
        Press(Key.Digit4);
        ClickCell(2, 0);
        Press(Key.S, KeyModifiers.Control);
        WaitForCheck();

        Assert.False(Editor.LastReport!.Winnable);
        Assert.True(Editor.LastReport.Proven);
        var draft = LevelSaving.DraftFileOf(number);
        Assert.Equal(draft, Editor.LastSavedFile);
        Assert.StartsWith(Path.Combine(DataFolderPath, "drafts"), draft);
        Assert.Contains("saved only as a draft", Status);
        Assert.StartsWith("Draft", Title);
        Assert.Equal("||Y||", GridText(ReadLevel(draft, number)));
        Assert.Equal(packBefore, Directory.GetFiles(LevelsFolder).Order().ToList());
        LevelPack.Reset();
        Assert.Equal(number - 1, LevelPack.Count);

        // Put into the pack by hand, a draft stops the pack from loading rather than shipping.
        File.Copy(draft, Path.Combine(LevelsFolder, Path.GetFileName(draft)));
        // The count above loaded the pack, so it must be reset before the copied draft is read.
        LevelPack.Reset();
        var refused = Assert.Throws<SceneFileException>(() => LevelPack.Count);
        Assert.Contains(Path.GetFileName(draft), refused.Message);
    }

    [Fact]
    public void A_draft_opens_again_as_a_draft_and_once_winnable_goes_into_the_pack()
    {
        OpenEditor();
        var number = Edited.Number;
        Press(Key.Digit4);
        ClickCell(0, 0);
        Press(Key.S, KeyModifiers.Control);
        WaitForCheck();
        EditorSession.Reset();

        OpenEditor(number);
        Assert.StartsWith("Draft", Title);
        Assert.Equal("Y||||", GridText(Edited.Level));
        Press(Key.Digit1);
        // Blue painted on the occupied cell has to replace the Yellow, which would otherwise keep
        // the level unwinnable.
        ClickCell(0, 0);
        ClickCell(0, 1);
        MakeOnlyBlueDealt();
        // Toggles the draft mark off; left on, it would show in the title.
        ClickOn("Draft");
        Press(Key.S, KeyModifiers.Control);
        WaitForCheck();

        Assert.Equal(PackFile(number), Editor.LastSavedFile);
        Assert.False(File.Exists(LevelSaving.DraftFileOf(number)));
        Assert.Equal($"Level {number}", Title);
    }

    [Fact]
    public void A_check_cancelled_mid_run_leaves_the_editor_usable()
    {
        // The pack's hardest level: its search runs long enough to be cut short.
        OpenEditor(56);
        Press(Key.F6);
        Assert.True(Editor.IsChecking);
        Host.Step();
        Assert.StartsWith("Solving", Named("Check Report").GetComponent<Label>()!.Text);
        Press(Key.Escape);
        // Cancelling takes effect some frames later, and the short limit fails a search that
        // ignores it.
        WaitForCheck(TimeSpan.FromSeconds(10));

        Assert.Equal("Check cancelled", Status);
        Assert.Null(Editor.LastReport);
        Press(Key.Digit4);
        ClickCell(3, 7); // just above the column's seven pieces
        Assert.Equal(ElementTypes.YELLOW, Edited.Level.Grid[3][^1]);
        // Removes the Yellow, so that the second check runs on the level as the pack holds it.
        Press(Key.Z, KeyModifiers.Control);
        Press(Key.F6);
        WaitForCheck();
        Assert.True(Editor.LastReport!.Winnable);
        Assert.Contains("Winnable", Named("Check Report").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Play_opens_the_game_on_the_edited_level_and_F5_comes_back_with_the_edits_their_history_and_the_check()
    {
        OpenEditor(1);
        var edited = Edited;
        ClickCell(3, 1, PointerButton.Secondary);
        Press(Key.Digit4);
        ClickCell(3, 0);
        var grid = GridText(edited.Level);
        // Marking a draft adds no undo step: the two undos at the end must take back just the two
        // grid edits.
        ClickOn("Draft");
        Press(Key.F6);
        WaitForCheck();
        var report = Named("Check Report").GetComponent<Label>()!.Text;

        Press(Key.F5);
        // Press runs one frame; this second one lets the scene change finish.
        Host.Step();
        Assert.Equal("Scenes/Game", Scene.Path);
        Assert.Equal(grid, Layout.Describe(GameStateData.InLevelState.LevelBoard!));
        Assert.NotNull(Scene.Find(CBackToEditor.NODE_NAME));
        // Played as a level made in code, so that a designer's win counts for no player's progress.
        Assert.Equal(0, GameStateData.InLevelState.LevelIndex);

        Press(Key.F5);
        Host.Step();
        Assert.Equal(EditorSession.EDITOR_SCENE, Scene.Path);
        Assert.Null(Scene.Find(CBackToEditor.NODE_NAME));
        Assert.Same(edited, Edited);
        Assert.Equal(grid, GridText(Edited.Level));
        Assert.Equal("Draft · Level 1 *", Title);
        // The report must survive the trip through the game, as no new check is run.
        Assert.Equal(report, Named("Check Report").GetComponent<Label>()!.Text);
        Press(Key.Z, KeyModifiers.Control);
        Press(Key.Z, KeyModifiers.Control);
        Assert.Equal(GridText(LevelPack.Get(1)), GridText(Edited.Level));
    }
}
