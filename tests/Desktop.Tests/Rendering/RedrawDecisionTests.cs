/*
 * Pins down when RedrawDecision asks for a frame to be drawn at all, and when for the whole of it.
 * Both theories run alike: ask about a first frame, record it with Drawn, then let the row build
 * another frame and ask again. Fill with the text "7" and nothing else gives the picture shown
 * first, and the rows depart from it by content, window or time.
 */
using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.Ui.Drawing;

namespace Desktop.Tests.Rendering;

[Collection(InProcessCollection.Name)]
public class RedrawDecisionTests
{
    private static readonly Vector2 Window = new(540, 960);
    /// <summary>
    /// Shared by the commands that Fill makes without a source, so a row that passes a new object
    /// differs in its source alone.
    /// </summary>
    private static readonly object Owner = new();

    /// <summary>
    /// The first and last rows bracket the time rule: an unchanged picture needs no drawing after
    /// 0.5 s but does after 1.0 s. new string('7', 1) is another instance than the literal, so
    /// comparing texts by reference would fail the first row.
    /// </summary>
    public static TheoryData<string, Action<DrawList>, Vector2, bool, double, bool> Frames => new()
    {
        { "the same commands, texts equal but not the same instance", list => Fill(list, new string('7', 1)), Window, false, 0.5, false },
        { "a command changed colour", list => Fill(list, "7", Color.White), Window, false, 0.5, true },
        { "a command moved", list => Fill(list, "7", shift: 0.5f), Window, false, 0.5, true },
        { "a command more", list => { Fill(list, "7"); list.Add(DrawCommand.ForText(new Rect(0, 0, 10, 10), "x", 20, Color.White, default, Owner)); }, Window, false, 0.5, true },
        { "a command from another source", list => Fill(list, "7", source: new object()), Window, false, 0.5, true },
        { "another background", list => { Fill(list, "7"); list.Background = Color.White; }, Window, false, 0.5, true },
        { "the window resized", list => Fill(list, "7"), new Vector2(600, 960), false, 0.5, true },
        { "the window went to the background", list => Fill(list, "7"), Window, true, 0.5, true },
        { "a second since the window was drawn", list => Fill(list, "7"), Window, false, 1.0, true },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_is_drawn_only_when_it_differs_from_what_the_window_shows(
        string what, Action<DrawList> next, Vector2 window, bool inBackground, double seconds, bool mustDraw)
    {
        var decision = new RedrawDecision();
        var shown = new DrawList();
        Fill(shown, "7");
        Assert.True(decision.MustDraw(shown, Window, false, TimeSpan.Zero), "the first frame");
        decision.Drawn(shown, Window, false, TimeSpan.Zero);
        // What the window shows is a copy: the list the UI rebuilds next frame may be the same object.
        Fill(shown, "changed after it was drawn", Color.White);

        var frame = new DrawList();
        next(frame);

        Assert.True(mustDraw == decision.MustDraw(frame, window, inBackground, TimeSpan.FromSeconds(seconds)), what);
    }

    // A frame to draw is drawn whole, not only where it changed, when the window may hold nothing of it.
    public static TheoryData<string, Action<DrawList>, Vector2, double, bool> Wholes => new()
    {
        { "a command moved", list => Fill(list, "7", shift: 0.5f), Window, 0.5, false },
        { "another background", list => { Fill(list, "7"); list.Background = Color.White; }, Window, 0.5, true },
        { "another canvas size", list => { Fill(list, "7"); list.Size = new Vector2(1280, 720); }, Window, 0.5, true },
        { "the window resized", list => Fill(list, "7", shift: 0.5f), new Vector2(600, 960), 0.5, true },
        { "a second since the last whole frame, parts drawn since", list => Fill(list, "7", shift: 0.5f), Window, 1.0, true },
    };

    [Theory]
    [MemberData(nameof(Wholes))]
    public void A_frame_is_drawn_whole_when_the_window_may_hold_nothing_of_it(string what, Action<DrawList> next, Vector2 window, double seconds, bool whole)
    {
        // The last row still expects a whole frame after a second, although RefreshByTime is off.
        var decision = new RedrawDecision { RefreshByTime = false };
        var shown = new DrawList();
        Fill(shown, "7");
        Assert.True(decision.MustDrawWhole(shown, Window, false, TimeSpan.Zero), "the first frame");
        decision.Drawn(shown, Window, false, TimeSpan.Zero);
        Fill(shown, "7", shift: 0.25f);
        // A partial draw must not restart the clock of whole frames: at 1.0 s this one is 0.5 s
        // old but the whole one is 1.0 s old, so the last row expects true.
        decision.Drawn(shown, Window, false, TimeSpan.FromSeconds(0.5), whole: false);

        var frame = new DrawList();
        next(frame);

        Assert.True(whole == decision.MustDrawWhole(frame, window, false, TimeSpan.FromSeconds(seconds)), what);
    }

    /// <summary>
    /// Colour, shift and source reach only the shape, and text only the text command. Clearing
    /// first lets a test refill a list it has already shown.
    /// </summary>
    private static void Fill(DrawList list, string text, Color? color = null, float shift = 0, object? source = null)
    {
        list.Clear();
        list.Add(DrawCommand.ForShape(new Rect(10 + shift, 20, 100, 50), ImageShape.Rectangle, color ?? Color.Black, 8, Color.White, 2, source ?? Owner));
        list.Add(DrawCommand.ForText(new Rect(10, 20, 30, 20), text, 20, Color.Black, default, Owner));
    }
}
