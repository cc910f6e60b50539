/*
 * Plays the pause menu and the settings panel through simulated keys and clicks, then reads the
 * clock scale, the board text and the scene path. Tests that need a level load it with a fixed
 * seed, so key 4 starts a known cascade, and Escape then stops scaled time. Waiting while paused
 * proves that nothing moves, and waiting after resume proves that the rest of the delay still
 * counts. Where a click or key loads a scene or closes a panel, one Host.Step() comes before the
 * check, because the result is read on the next frame.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Timing;
using Ostrel.GameFeedback.Menus;

namespace Game.Tests.Front;

/// <summary>The pause menu over the level, and the settings panel opened from it and from the level map.</summary>
public sealed class MenuTests : GameSceneTest
{
    // Seed 1 deals a Blue that clears at column 3 (key 4) one delay after the throw.
    private const int BlueFirst = 1;

    /// <summary>
    /// Reads the active state through the parents; the node is found by name even while the menu is
    /// hidden, so a closed menu gives false and not a failed lookup.
    /// </summary>
    private static bool MenuShown => Named("MenuCanvas").ActiveInHierarchy;

    // The end screens have buttons of the same names.
    private static Node MenuButton(string name) => Named("MenuCanvas").Find(name)!;

    [Fact]
    public void Escape_stops_the_cascade_where_it_stands_and_resume_goes_on_from_the_same_point()
    {
        LoadGame(BlueFirst);
        PressKey(Key.Digit4);
        // Taken after the throw, so the text already holds the thrown piece but not yet the clear
        // that follows it.
        var thrown = Columns();
        Wait(0.1f);

        PressKey(Key.Escape);
        Assert.True(MenuShown);
        Assert.Equal(0f, Clock.TimeScale);
        // Far longer than the cascade delay: had the pause not held the timer, the Blue would be
        // gone by now.
        Wait(5f);
        // Keys and clicks do not reach the level under the menu.
        PressKey(Key.Digit1);
        ClickColumn(0);
        Assert.Equal(thrown, Columns());
        Assert.False(InputEnabled);

        PressKey(Key.Escape);
        Assert.False(MenuShown);
        Assert.Equal(1f, Clock.TimeScale);
        // Brings the running time to about 0.15 s, still short of the delay, so a timer that ran
        // on during the pause would show here.
        Wait(0.05f);
        Assert.Equal(thrown, Columns());
        // 0.1 s before the pause, 0.11 s after it and the two frames of the keys make the delay.
        Wait(0.06f);
        // Columns are split by bars, so the two bars side by side are column 3, emptied by the
        // clear.
        Assert.Equal("BGY|GRY|RRY||RGG", Columns());
    }

    [Fact]
    public void Escape_stops_a_thrown_piece_in_its_flight_and_resume_lets_it_land()
    {
        LoadGame(BlueFirst);
        PressKey(Key.Digit4);
        // The board holds the piece at once, while its view travels; the translation is the offset
        // still left to its resting place.
        var flying = ViewOf(Board.GetElemntAt(3, 1)).GetComponent<Engine.Ui.RectTransform>()!;

        PressKey(Key.Escape);
        var midFlight = flying.Translation;
        // Without this check a piece that had already landed would pass the comparison below
        // without proving anything.
        Assert.NotEqual(System.Numerics.Vector2.Zero, midFlight);
        Wait(2f);
        Assert.Equal(midFlight, flying.Translation);

        PressKey(Key.Escape);
        Wait(0.2f);
        Assert.Equal(System.Numerics.Vector2.Zero, flying.Translation);
    }

    [Fact]
    public void Settings_opens_the_panel_over_the_menu_and_escape_closes_the_panel_before_the_menu()
    {
        LoadGame(BlueFirst);
        ClickOn(Named("PauseButton"));
        ClickOn(MenuButton("Settings"));
        Assert.NotNull(Named("SettingsPanel").GetComponent<CSettingsPanel>());

        PressKey(Key.Escape);
        Host.Step();
        Assert.Null(Scene.Find("SettingsPanel"));
        Assert.True(MenuShown);
        Assert.Equal(0f, Clock.TimeScale);

        PressKey(Key.Escape);
        Assert.False(MenuShown);
    }

    [Fact]
    public void Restart_loads_a_fresh_level_and_levels_the_level_map_both_at_full_speed()
    {
        LoadGame(BlueFirst);
        PressKey(Key.Digit4);
        // Kept so that the restart can be shown to build another board object, not to refill this
        // one.
        var before = Level.LevelBoard;
        PressKey(Key.Escape);

        ClickOn(MenuButton("Restart"));
        Host.Step();

        Assert.NotSame(before, Level.LevelBoard);
        // One throw was spent before the pause, so a full 10 shows that the queue was dealt again.
        Assert.Equal(10, Queue.GetRemainingCount());
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(MenuShown);
        Assert.True(InputEnabled);

        PressKey(Key.Escape);
        ClickOn(MenuButton("Levels"));
        Host.Step();

        Assert.Equal("Scenes/Map", Scene.Path);
        Assert.NotNull(Named("Map").GetComponent<Ostrel.LevelMap.CLevelMap>());
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void The_level_maps_settings_button_opens_the_panel_and_the_map_has_the_music()
    {
        Scene.Load("Scenes/Map");
        Host.Step();

        ClickOn(Named("SettingsButton"));

        Assert.NotNull(Named("SettingsPanel").GetComponent<CSettingsPanel>());
        Assert.Same(Ostrel.Audio.GameAudio.Sounds.Music, ((Engine.Audio.RecordingAudioOutput)Engine.Audio.Mixer.Output).Loop);
    }

    [Fact]
    public void The_analytics_module_starts_and_sends_while_the_menu_holds_the_game_still()
    {
        LoadGame(BlueFirst);
        PressKey(Key.Escape);

        // Runs with the time scale at 0, so it passes only if the module's start and sending do
        // not wait on scaled game time.
        SettleAnalytics();

        Assert.True(MenuShown);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.Contains(Sdks.Amplitude.AmplitudeClient.Instance.RecentEvents, e => e.EventType == "LEVEL_STARTED");
    }

    [Fact]
    public void Once_the_level_has_ended_escape_is_the_end_screens_and_the_pause_button_is_off()
    {
        // One Yellow and one throw make a sure defeat, as throws are not dealt in Yellow; the
        // level must be set before the scene loads.
        PlayLevel("[['YELLOW']]", throws: 1);
        LoadGame(BlueFirst);
        ThrowAndSettle(1);
        Assert.True(Named("Defeat").ActiveSelf);

        PressKey(Key.Escape);

        Assert.False(MenuShown);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Named("PauseButton").GetComponent<Engine.Ui.Button>()!.IsInteractable);
    }

    [Fact]
    public void Quit_asks_the_host_to_quit_the_normal_way()
    {
        LoadGame(BlueFirst);
        PressKey(Key.Escape);

        ClickOn(MenuButton("Quit"));

        Assert.True(AppLifecycle.QuitRequested);
    }
}
