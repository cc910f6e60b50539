/*
 * Checks through simulated keys and clicks that the pause menu freezes the level and that its
 * buttons work. Escape or the pause button sets Clock.TimeScale to 0; a second Escape, a restart
 * or a level load must return it to 1. The cascade delay runs on that scaled clock, so it resumes
 * with the time it had left.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Timing;
using Ostrel.GameFeedback.Menus;

namespace Game.Tests.Front;

public sealed class PauseMenuTests : GameSceneTest
{
    // Seed 1 deals a Blue that clears at column 3 (key 4) one delay after the throw.
    private const int BlueFirst = 1;

    private static bool MenuShown => Named("MenuCanvas").ActiveInHierarchy;

    [Fact]
    public void Escape_stops_the_cascade_where_it_stands_and_resume_goes_on_from_the_same_point()
    {
        LoadGame(BlueFirst);
        PressKey(Key.Digit4);
        // Taken after the throw and before its cascade, this is the board that must stay unchanged
        // until the delay has run out.
        var thrown = Columns();
        Wait(0.3f);

        PressKey(Key.Escape);
        Assert.True(MenuShown);
        Assert.Equal(0f, Clock.TimeScale);
        Wait(5f);
        // Keys and clicks do not reach the level under the menu.
        PressKey(Key.Digit1);
        ClickColumn(0);
        Assert.Equal(thrown, Columns());
        Assert.False(InputEnabled);

        PressKey(Key.Escape);
        Assert.False(MenuShown);
        Assert.Equal(1f, Clock.TimeScale);
        Wait(0.1f);
        Assert.Equal(thrown, Columns());
        // 0.3 s before the pause and 0.2 s after it make the delay.
        Wait(0.1f);
        Assert.Equal("BGY|GRY|RRY||RGG", Columns());
    }

    [Fact]
    public void Settings_opens_the_panel_over_the_menu_and_escape_closes_the_panel_before_the_menu()
    {
        LoadGame(BlueFirst);
        ClickOn(Named("PauseButton"));
        ClickOn(Named("Settings"));
        Assert.NotNull(Named("SettingsPanel").GetComponent<CSettingsPanel>());

        PressKey(Key.Escape);
        // One frame lets the closed panel leave the scene before it is looked up.
        Host.Step();
        Assert.Null(Scene.Find("SettingsPanel"));
        Assert.True(MenuShown);
        Assert.Equal(0f, Clock.TimeScale);

        PressKey(Key.Escape);
        Assert.False(MenuShown);
    }

    [Theory]
    [InlineData("Restart")]
    [InlineData("Levels")]
    public void Restart_and_levels_load_a_fresh_level_that_runs_at_full_speed(string button)
    {
        LoadGame(BlueFirst);
        // Spends a throw first, so a count of 10 later can only come from a newly built level.
        PressKey(Key.Digit4);
        var before = Level.LevelBoard;
        PressKey(Key.Escape);

        ClickOn(Named(button));
        Host.Step();

        Assert.NotSame(before, Level.LevelBoard);
        Assert.Equal(10, Queue.GetRemainingCount());
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(MenuShown);
        Assert.True(InputEnabled);
    }

    [Fact]
    public void Quit_asks_the_host_to_quit_the_normal_way()
    {
        LoadGame(BlueFirst);
        PressKey(Key.Escape);

        ClickOn(Named("Quit"));

        Assert.True(AppLifecycle.QuitRequested);
    }
}
