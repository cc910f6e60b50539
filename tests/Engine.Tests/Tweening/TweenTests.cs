/*
 * Tests tweens, easing curves and the drawing of moved, scaled and faded nodes in the scene that
 * UiScene sets up. Time passes only through Host.Step with given seconds, so the tests wait for no
 * real clock. Most tween tests collect the values handed to the setter in _values and compare the
 * whole list, which shows both the progress and the number of updates.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;
using Engine.Tweening;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Tests.Ui;

namespace Engine.Tests.Tweening;

public class TweenTests : UiScene
{
    private readonly List<float> _values = [];
    private readonly RectTransform _owner;

    public TweenTests() => _owner = Box(CanvasNode, "Moving", 100, 100, 50, 50);

    [Fact]
    public void A_tween_shows_its_start_at_once_then_advances_by_scaled_time_from_the_next_frame_and_completes_once()
    {
        var completed = 0;
        Tweens.Run(_owner, 0.4f, Ease.Linear, _values.Add, completed: () => completed++);
        Assert.Equal([0f], _values);

        Host.Step(0.1f);
        Clock.TimeScale = 0;
        Host.Step(0.1f);
        Clock.TimeScale = 1;
        Host.Step(3, 0.1f);
        Host.Step(0.1f);

        // Each step is 0.1 of 0.4 seconds, so the value grows by 0.25. The frame with a time scale
        // of 0 still calls the setter and repeats 0.25, and the step after the end adds nothing.
        Assert.Equal([0f, 0.25f, 0.25f, 0.5f, 0.75f, 1f], _values, new Tolerance());
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void A_tween_waits_its_delay_and_stops_without_completing_when_its_owner_goes()
    {
        var completed = false;
        var tween = Tweens.Run(_owner, 0.2f, Ease.Linear, _values.Add, delay: 0.2f, completed: () => completed = true);
        Host.Step(2, 0.1f);
        // The two steps use up the delay and the value is still 0; the next 0.1 of 0.2 seconds
        // brings 0.5. After the owner is destroyed the list stays as it is.
        Assert.Equal([0f, 0f], _values);
        Host.Step(0.1f);
        _owner.Node.Destroy();
        Host.Step(2, 0.1f);

        Assert.Equal([0f, 0f, 0.5f], _values, new Tolerance());
        Assert.False(tween.IsRunning || completed);
    }

    [Fact]
    public void Stopping_the_tweens_on_a_node_leaves_those_of_other_nodes_running()
    {
        var other = Box(CanvasNode, "Other", 0, 0, 10, 10);
        var completed = 0;
        var stopped = Tweens.Run(_owner, 0.2f, Ease.Linear, _values.Add, completed: () => completed++);
        // Adds 10 where the other callback adds 1, so the total tells which of them completed.
        var kept = Tweens.Run(other, 0.2f, Ease.Linear, static _ => { }, completed: () => completed += 10);

        Tweens.StopAllOn(_owner.Node);
        Host.Step(3, 0.1f);

        Assert.Equal([0f], _values);
        // The kept tween is no longer running because three steps of 0.1 outlast its 0.2 seconds;
        // its callback proves it ran to the end.
        Assert.Equal((false, false, 10), (stopped.IsRunning, kept.IsRunning, completed));
    }

    [Fact]
    public void With_motion_off_a_tween_ends_inside_the_call_that_starts_it()
    {
        Tweens.Enabled = false;
        var completed = false;
        Tweens.Run(_owner, 1f, Ease.OutBack, _values.Add, delay: 1f, completed: () => completed = true);

        // Delay and duration are both skipped, and the setter gets the end value alone, without
        // the start value first.
        Assert.Equal([1f], _values);
        Assert.Equal((true, 0), (completed, Tweens.RunningCount));
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.OutBack)]
    public void Every_ease_runs_from_0_to_1(Ease ease) =>
        Assert.Equal((0f, 1f), (Easing.Apply(ease, 0), Easing.Apply(ease, 1)), new PairTolerance());

    [Fact]
    public void A_node_draws_moved_scaled_and_faded_with_its_subtree_while_its_layout_stays()
    {
        var image = _owner.Node.AddComponent<Image>();
        var child = Box(_owner.Node, "Child", 10, 10, 10, 10).Node.AddComponent<Image>();
        _owner.Translation = new Vector2(5, -5);
        _owner.Scale = 2;
        _owner.Node.AddComponent<Opacity>().Alpha = 0.5f;

        UiSystem.BuildDrawList();
        var drawn = UiSystem.DrawList.Commands.ToArray();
        // The layout rectangle ignores translation and scale; only the draw commands carry them.
        Assert.Equal(new Rect(100, 100, 50, 50), _owner.Rect);
        // Scaled about its pivot, the bottom-left corner at (100, 100), then moved.
        Assert.Equal(new Rect(105, 95, 100, 100), drawn.Single(c => c.Source == image).Rect);
        // The child's corner lies (10, 10) from the owner's pivot, doubled to (20, 20), which
        // gives (120, 120); the move by (5, -5) makes it (125, 115). Its size doubles from 10 to
        // 20.
        Assert.Equal(new Rect(125, 115, 20, 20), drawn.Single(c => c.Source == child).Rect);
        // Opacity sits on the owner, so the child shows that it is passed down: half of 255 is
        // 127.5, drawn as 128.
        Assert.Equal(128, drawn.Single(c => c.Source == child).Color.A);

        _owner.Node.GetComponent<Opacity>()!.Alpha = 0;
        Host.Step();
        UiSystem.BuildDrawList();
        // At zero opacity the commands are left out altogether, not drawn with an alpha of 0.
        Assert.DoesNotContain(UiSystem.DrawList.Commands.ToArray(), c => c.Source == image || c.Source == child);
    }

    private sealed class Tolerance : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-4f;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    private sealed class PairTolerance : IEqualityComparer<(float, float)>
    {
        /// <summary>
        /// Both items must be close, each judged by itself.
        /// </summary>
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-4f;

        public int GetHashCode((float, float) obj) => 0;
    }
}
