using System.Numerics;
using Engine.Input;
using Engine.Tweening;
using Engine.Ui;
using Ostrel.GameFeedback.BoardFeedback;
using Ostrel.GameFeedback.Motion;

namespace Game.Tests.Front;

/// <summary>
/// The motion of the board's pieces, read frame by frame at 60 frames a second: where the views are drawn
/// and how large, against the model's timing, which motion must not change.
/// </summary>
public sealed class BoardMotionTests : GameSceneTest
{
    private const float Frame = 1f / 60f;
    private const int RedFirst = 5;
    private const int BlueFirst = 1;
    // The frames of the board view's delay (the last one reaches it) and of the pop (0.35 of the delay).
    private static readonly int DelayFrames = (int)MathF.Ceiling(Delay / Frame);
    private static readonly int PopFrames = (int)MathF.Floor(0.35f * Delay / Frame);

    [Fact]
    public void A_thrown_piece_travels_eased_from_its_button_to_its_cell_within_the_delay()
    {
        LoadGame(RedFirst);
        var button = ThrowButtons()[3].Node.GetComponent<RectTransform>()!.Rect.Center;
        PressKey(Key.Digit4);
        var view = ViewOf(Board.GetElemntAt(3, 1));
        var rect = view.GetComponent<RectTransform>()!;

        var heights = new List<float> { DrawnCentre(view).Y };
        for (var i = 0; i < 12; i++)
        {
            Host.Step(Frame);
            heights.Add(DrawnCentre(view).Y);
        }

        // Drawn at the button in the frame of the throw, then always lower, ending on the cell.
        Assert.Equal(button.Y, heights[0], 0.5f);
        Assert.All(heights.Zip(heights.Skip(1)), pair => Assert.True(pair.Second <= pair.First));
        var cell = rect.Rect.Center.Y;
        Assert.Equal(cell, heights[^1], 0.01f);
        // Eased: more than half the way is behind it at half the time.
        Assert.True(button.Y - heights[5] > (button.Y - cell) * 0.6f, $"travelled {button.Y - heights[5]} of {button.Y - cell} in half the time");
        Assert.Equal(CellCentre(3, 1), PlaceOf(view));
    }

    [Fact]
    public void Cleared_pieces_pop_before_they_go_and_the_pieces_above_fall_onto_their_cells_before_the_next_pass()
    {
        LoadGame(BlueFirst);
        var redOverBlue = Board.GetElemntAt(1, 2);
        PressKey(Key.Digit4);
        Host.Step(DelayFrames - 1, Frame);
        Assert.Equal(16, BoardViews().Count);

        // The first pass: four Blues leave; copies of them pop where they stood while the Red above waits.
        Host.Step(Frame);
        Assert.Equal(12, BoardViews().Count);
        var fallen = ViewOf(redOverBlue).GetComponent<RectTransform>()!;
        Assert.Equal(CellCentre(1, 1), fallen.AnchoredPosition);
        var pops = Pops();
        Assert.Equal(4, pops.Count);
        var scales = new List<float>();
        var alphas = new List<float>();
        var drops = new List<float>();
        // Up to the frame before the next pass.
        for (var i = 0; i < DelayFrames - 2; i++)
        {
            Host.Step(Frame);
            var live = pops.Where(p => !p.IsDestroyed && p.Node.ActiveSelf).ToList();
            scales.Add(live.Count > 0 ? live[0].GetComponent<RectTransform>()!.Scale : 0);
            alphas.Add(live.Count > 0 ? live[0].GetComponent<Opacity>()!.Alpha : 0);
            drops.Add(fallen.Translation.Y);
        }

        Assert.True(scales[1] > 1.1f && alphas[1] < 0.9f, $"the pop grows and fades: scale {scales[1]}, alpha {alphas[1]}");
        Assert.Empty(Pops());
        // The fall starts once the pop is over, from the row above, and ends on the cell.
        Assert.Equal(Cell, drops[PopFrames - 1], 0.01f);
        Assert.All(drops.Zip(drops.Skip(1)), pair => Assert.True(pair.Second <= pair.First));
        Assert.Equal(0f, drops[^1]);
        Assert.False(InputEnabled);

        // The second pass clears again: its step shows the chain label.
        Host.Step(20, Frame);
        Assert.Equal(2, Named("Level").GetComponent<CBoardMotion>()!.ClearingSteps);
        Assert.Equal("Chain x2", Named("Chain").GetComponent<Label>()!.Text);
        Assert.True(Named("Chain").GetComponent<Opacity>()!.Alpha > 0.5f);
    }

    [Fact]
    public void Motion_leaves_the_model_its_callbacks_and_the_input_block_at_the_same_frames()
    {
        var moving = Record(motion: true);
        EngineReset();
        var still = Record(motion: false);

        Assert.Equal(still.Count, moving.Count);
        for (var i = 0; i < still.Count; i++)
        {
            Assert.True(still[i] == moving[i], $"frame {i}: without motion {still[i]}, with motion {moving[i]}");
        }
        Assert.Contains(still, f => f.Contains("Board changed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_view_rebuilt_mid_motion_snaps_to_its_cell()
    {
        using var resources = AppResources.Copy();
        resources.EditGameSceneComponent("boardView", fields => fields["_matchChekingSeconds"] = 0.05f);
        LoadGame(RedFirst, resources.Root);
        PressKey(Key.Digit4);
        Assert.NotEqual(Vector2.Zero, ViewOf(Board.GetElemntAt(3, 1)).GetComponent<RectTransform>()!.Translation);

        // The pass comes before the travel is over; the view it rebuilds stands on the cell at once.
        Host.Step(3, Frame);
        var rebuilt = ViewOf(Board.GetElemntAt(3, 1)).GetComponent<RectTransform>()!;
        Assert.Equal((Vector2.Zero, CellCentre(3, 1)), (rebuilt.Translation, rebuilt.AnchoredPosition));
        Assert.True(InputEnabled);
    }

    [Fact]
    public void Rebuilds_show_the_pieces_again_through_the_views_they_put_aside()
    {
        LoadGame(BlueFirst);
        PressKey(Key.Digit4);
        Host.Step(120, Frame);
        var made = Named("Elements").Children.ToHashSet();
        Assert.Contains(made, n => !n.ActiveSelf);

        PressKey(Key.Digit1);
        Host.Step(120, Frame);

        // Only the thrown piece can want a view of a kind no spare has; each shown view is on its piece's cell.
        Assert.InRange(BoardViews().Count(v => !made.Contains(v.Node)), 0, 1);
        foreach (var view in BoardViews())
        {
            var cell = Board.GetElementCoord(view.ElementListening!);
            var rect = view.GetComponent<RectTransform>()!;
            Assert.Equal((CellCentre(cell.x, cell.y), Vector2.Zero, 1f), (rect.AnchoredPosition, rect.Translation, rect.Scale));
        }
        Assert.Equal(Enumerable.Range(0, Board.Width).Sum(Board.GetTotalElementsAtColumn), BoardViews().Count);
    }

    [Fact]
    public void Later_pops_show_the_copies_earlier_pops_put_aside()
    {
        // Seed 1: the first throw's cascade pops Blues, then Yellows and Reds; the throw at 2 pops Greens.
        LoadGame(BlueFirst);
        foreach (var key in new[] { Key.Digit4, Key.Digit1, Key.Digit5, Key.Digit2, Key.Digit3 })
        {
            PressKey(key);
            Host.Step(150, Frame);
        }
        var made = Named("Effects").Children.ToHashSet();
        Assert.Empty(Pops());

        // Three Reds pop again: through the Reds' copies put aside, none made anew.
        PressKey(Key.Digit4);
        Host.Step(DelayFrames, Frame);
        Assert.Equal(3, Pops().Count);
        Assert.True(made.SetEquals(Named("Effects").Children), "the pops make no new copies");
        Host.Step(60, Frame);
        Assert.Empty(Pops());
    }

    // Seed 1, throws at columns 4, 1 and 5 with the cascade of the first: per frame, what the model and the
    // player's input show, and the callbacks raised.
    private List<string> Record(bool motion)
    {
        LoadGame(BlueFirst);
        Tweens.Enabled = motion;
        var changes = 0;
        Board.OnBoardChange += () => changes++;
        var frames = new List<string>();
        foreach (var column in new[] { 3, 0, 4 })
        {
            Host.PressKey(Key.Digit1 + column);
            for (var i = 0; i < 100; i++)
            {
                Host.Step(Frame);
                frames.Add($"{Columns()} throws {ThrowsLabel} input {InputEnabled} status {Level.CurrentGameStatus} Board changed {changes} views {BoardViews().Count}");
            }
        }
        return frames;
    }

    private void EngineReset()
    {
        State.GameStateReset.ResetWithAnalytics(AppResources.Shipped);
    }

    private static List<CElementFeedbackHandler> Pops() =>
        Named("Effects").Children.Where(n => !n.IsDestroyed && n.ActiveSelf).Select(n => n.GetComponent<CElementFeedbackHandler>()!).ToList();

    private static Vector2 DrawnCentre(CElementFeedbackHandler view)
    {
        var image = view.GetComponent<Image>();
        UiSystem.BuildDrawList();
        foreach (var command in UiSystem.DrawList.Commands)
        {
            if (ReferenceEquals(command.Source, image))
            {
                return command.Rect.Center;
            }
        }
        throw new InvalidOperationException("The view is not drawn.");
    }
}
