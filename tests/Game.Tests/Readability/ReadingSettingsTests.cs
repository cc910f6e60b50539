/*
 * Drives the settings panel by clicks and keys, or sets the reading settings directly, and checks
 * the result in the panel's labels, the preference store and what is drawn. Text size is followed
 * through all its steps, with Spilling comparing each drawn text to its node's rectangle. Reduced
 * motion is followed by sampling a node's opacity and translation frame by frame. Scene, host and
 * preferences come from the base class.
 */
using Engine.Input;
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;
using Engine.Ui.Drawing;
using Game.Tests.Front;
using Ostrel.GameFeedback.Menus;

namespace Game.Tests.Readability;

/// <summary>The text size and reduced motion of the settings panel, kept in the preference store.</summary>
public sealed class ReadingSettingsTests : GameSceneTest
{
    /// <summary>
    /// The button is found by swapping a word in the row's name: "TextSizeRow" leads to its child
    /// "TextSizeButton", so the two nodes must keep matching names.
    /// </summary>
    private static string Shown(string row) => Named(row).Find(row.Replace("Row", "Button", StringComparison.Ordinal))!.GetComponentInChildren<Label>()!.Text;

    /// <summary>Texts whose drawn box leaves their node's rectangle, by node.</summary>
    private static List<string> Spilling()
    {
        // The list is rebuilt first, as clicks since the last build may have changed the texts.
        UiSystem.BuildDrawList();
        var spilling = new List<string>();
        foreach (var command in UiSystem.DrawList.Commands)
        {
            if (command.Kind == DrawKind.Text && command.Source is Label label && label.GetComponent<RectTransform>() is { } rect)
            {
                var box = rect.Rect;
                var drawn = command.Rect;
                // One unit of slack is allowed on each side: with a left edge at 100, text
                // starting at 99 passes and at 98.5 spills.
                if (drawn.X < box.X - 1 || drawn.Y < box.Y - 1 || drawn.Max.X > box.Max.X + 1 || drawn.Max.Y > box.Max.Y + 1)
                {
                    spilling.Add($"{ReadabilityCheck.PathOf(label)} \"{command.Text}\"");
                }
            }
        }
        return spilling;
    }

    [Fact]
    public void The_text_size_steps_through_100_125_and_150_is_stored_and_every_label_grows_within_its_box()
    {
        LoadGame(1);
        var hint = Named("HintButton").Find("Title")!.GetComponent<Label>()!;
        PressKey(Key.Escape);
        ClickOn(Named("MenuCanvas").Find("Settings")!);
        Assert.Equal("100%", Shown("TextSizeRow"));

        ClickOn(Named("TextSizeButton"));
        Assert.Equal(("125%", 125, 1.25f), (Shown("TextSizeRow"), Prefs.GetInt(ReadingSettings.TEXT_SIZE_KEY), UiSystem.TextScale));
        ClickOn(Named("TextSizeButton"));
        Assert.Equal(("150%", 150), (Shown("TextSizeRow"), Prefs.GetInt(ReadingSettings.TEXT_SIZE_KEY)));
        Assert.Empty(Spilling());

        PressKey(Key.Escape);
        PressKey(Key.Escape);
        // The label was fetched before the size changed, so this shows that an existing label
        // rescales without a reload.
        Assert.Equal(48f, hint.ScaledFontSize);
        Assert.Empty(Spilling());
        var walk = new ReadabilityWalk(Host);
        walk.Look("game at 150%");
        walk.AssertNone();

        ClickOn(Named("PauseButton"));
        ClickOn(Named("MenuCanvas").Find("Settings")!);
        // A third click wraps round from 150 to 100.
        ClickOn(Named("TextSizeButton"));
        Assert.Equal(("100%", 1f), (Shown("TextSizeRow"), UiSystem.TextScale));
    }

    [Fact]
    public void A_stored_text_size_that_is_none_of_the_three_reads_as_100()
    {
        Prefs.SetInt(ReadingSettings.TEXT_SIZE_KEY, 400);

        ReadingSettings.Apply();

        // The bad value is also replaced in the store, so 400 does not survive the call.
        Assert.Equal((1f, 100), (UiSystem.TextScale, Prefs.GetInt(ReadingSettings.TEXT_SIZE_KEY)));
        Assert.Equal(1, LogCount(Engine.Logging.LogLevel.Warning, "The stored text size 400"));
    }

    [Fact]
    public void Reduce_motion_is_a_switch_that_is_stored_and_turns_a_throw_into_a_short_fade_in_place()
    {
        LoadGame(1);
        PressKey(Key.Escape);
        ClickOn(Named("MenuCanvas").Find("Settings")!);
        Assert.Equal("Off", Shown("ReduceMotionRow"));
        var face = Named("ReduceMotionButton").GetComponent<Image>()!.Color;

        ClickOn(Named("ReduceMotionButton"));
        Assert.Equal(("On", 1), (Shown("ReduceMotionRow"), Prefs.GetInt(ReadingSettings.REDUCE_MOTION_KEY)));
        Assert.NotEqual(face, Named("ReduceMotionButton").GetComponent<Image>()!.Color);
        PressKey(Key.Escape);
        PressKey(Key.Escape);
        Host.Step();

        PressKey(Key.Digit4);
        // Digit 4 throws at column index 3, and the newest piece is the last one in that column.
        var thrown = ViewOf(Board.GetElemntAt(3, Board.GetTotalElementsAtColumn(3) - 1));
        var rect = thrown.GetComponent<RectTransform>()!;
        var fade = thrown.GetComponent<Engine.Ui.Opacity>()!;
        Assert.Equal(System.Numerics.Vector2.Zero, rect.Translation);
        // The upper bound below 1 proves that the fade is still running.
        Assert.InRange(fade.Alpha, 0f, 0.99f);
        // Seconds become whole frames at 60 a second, plus one spare: 0.25 s would give 16.
        Host.Step((int)MathF.Ceiling(ReadingSettings.FADE_SECONDS * 60) + 1);
        Assert.Equal((1f, System.Numerics.Vector2.Zero), (fade.Alpha, rect.Translation));
    }

    [Fact]
    public void With_reduce_motion_the_end_screen_fades_in_place_within_the_fade()
    {
        ReadingSettings.ReduceMotion = true;
        LoadGame(seed: null);
        var line = new Ostrel.Levels.LevelSolver(DesignedLevel).Solve().Line!;
        foreach (var column in line)
        {
            ThrowAndSettle(column);
        }
        Assert.True(Named("Victory").ActiveSelf);
        var panel = Named("Victory").Find("Panel")!.GetComponent<RectTransform>()!;
        var fade = Named("Victory").GetComponent<Engine.Ui.Opacity>()!;

        var seen = new List<(float Alpha, System.Numerics.Vector2 Moved)>();
        for (var i = 0; i < 30; i++)
        {
            // Each sample is taken before the step, so the first shows the screen as the last
            // throw left it.
            seen.Add((fade.Alpha, panel.Translation));
            Host.Step(1f / 60f);
        }

        Assert.All(seen, s => Assert.Equal(System.Numerics.Vector2.Zero, s.Moved));
        // Full within the fade and a frame, counted from the first frame it shows.
        var shown = seen.FindIndex(s => s.Alpha > 0);
        // If full opacity never comes, FindIndex gives -1 and the difference falls below 0, which
        // fails the range.
        Assert.InRange(seen.FindIndex(s => s.Alpha >= 1f) - Math.Max(0, shown), 0, (int)MathF.Ceiling(ReadingSettings.FADE_SECONDS * 60) + 1);
    }
}
