/*
 * Plays the level map, the levels opened from it and their end screens on the real scenes, with
 * preferences in a SQLite file in a temporary folder. A test sets the stored progress, opens the
 * map and steers it by clicks, keys or pad, then reads the map's selection, labels and scene path.
 * Levels are won or lost on purpose with lines of columns that LevelSolver works out. Restart
 * closes and reopens the store and drops the cached progress, so what is checked after it can only
 * come from the file. Preferences and progress are static, so stored data must be in place before
 * OpenMap reads it.
 */
using Engine.Input;
using Engine.Logging;
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;
using Game.Tests.Daily;
using Game.Tests.Front;
using Engine.Text;
using Ostrel.Daily;
using Ostrel.GameCore.Enums;
using Ostrel.GameFeedback.EndScreens;
using Ostrel.GameState.SaveSystem;
using Ostrel.LevelMap;
using Ostrel.Levels;
using Ostrel.Meta;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>The level map and the end screens on the real scenes, with the progress kept in a preference store file.</summary>
public sealed class LevelMapTests : GameSceneTest
{
    private readonly TempFolder _folder = new("ostrel-map-tests-");
    /// <summary>
    /// Not readonly, because Restart puts a new store on the same file here and Dispose has to
    /// close the latest one.
    /// </summary>
    private SqlitePreferenceStore _store;

    /// <summary>
    /// The base constructor has run by now, so this store takes the place of whatever preferences
    /// it set up.
    /// </summary>
    public LevelMapTests()
    {
        _store = SqlitePreferenceStore.Open(_folder.File("prefs.db"));
        Prefs.Use(_store);
    }

    /// <summary>
    /// Looked up anew at each use, since a scene load builds another map and an old reference would
    /// show stale state.
    /// </summary>
    private static CLevelMap Map => Named("Map").GetComponent<CLevelMap>()!;

    /// <summary>
    /// Finds only levels on the page shown; for a level on another page Single throws.
    /// </summary>
    private static CLevelButton ButtonOf(int level) => Map.Buttons.Single(b => b.Level == level);

    private void OpenMap()
    {
        Scene.Load("Scenes/Map");
        // One frame lets the map start and build its buttons before a test asks for them.
        Host.Step();
    }

    /// <summary>Closes the store and opens a new one on the same file, with nothing cached: what a new run sees.</summary>
    private void Restart()
    {
        // The order counts: unsaved values are written first, then the file is let go, and only
        // then opened again.
        _store.Save();
        _store.Dispose();
        _store = SqlitePreferenceStore.Open(_folder.File("prefs.db"));
        Prefs.Use(_store);
        // These classes keep what they read in static state; without the resets the values of the
        // previous run would answer instead of the file.
        DataSaver.Reset();
        LevelProgress.Reset();
        PlayedLevel.Reset();
    }

    private void Play(IEnumerable<int> line)
    {
        foreach (var column in line)
        {
            ThrowAndSettle(column);
        }
        // One more frame after the last throw has settled, so that the end screen is up when the
        // test goes on.
        Host.Step();
    }

    /// <summary>The first line, in counting order, that uses every throw of <paramref name="level"/> and does not win.</summary>
    private static IReadOnlyList<int> LosingLine(LevelData level)
    {
        var solver = new LevelSolver(level);
        for (var n = 0; ; n++)
        {
            var line = Enumerable.Range(0, level.Throws).Select(i => n / (int)Math.Pow(5, i) % 5).ToList();
            // Passes over wins, lines for which the solver gives no status, and lines that end
            // before the last throw, so the defeat comes exactly when the throws run out.
            if (solver.Play(line) is { Status: not GameStatus.VICTORY and not null, Throws: var thrown } && thrown == level.Throws)
            {
                return line;
            }
        }
    }

    /// <summary>
    /// Needs a level that can be won; otherwise there is no line to return.
    /// </summary>
    private static IReadOnlyList<int> BestLine(int level) => new LevelSolver(LevelPack.Get(level)).Solve().Line!;

    [Fact]
    public void Winning_level_1_from_the_map_stores_stars_coins_and_level_2_and_a_new_run_shows_them()
    {
        OpenMap();
        // With an empty store the first level is open and the second is locked.
        Assert.Equal([false, true], new[] { ButtonOf(1).Locked, ButtonOf(2).Locked });
        ClickOn(ButtonOf(1).Node);
        Host.Step();
        Assert.Equal("Scenes/Game", Scene.Path);
        Assert.Equal(1, Level.LevelIndex);

        Play(BestLine(1));

        Assert.Equal(GameStatus.VICTORY, Level.CurrentGameStatus);
        var screen = Named("Level").GetComponent<CLevelEndScreen>()!;
        // Three stars now, three as the best so far, and 60 coins for this win.
        Assert.Equal(new WinRecord(3, 3, 60), screen.Result);
        Wait(3); // the stars come in, then the coins count up
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(Engine.Ui.Drawing.Color.Parse("#F2C14E"), Named($"Star{i}").GetComponent<Image>()!.Color));
        Assert.Equal("Best 3 of 3 stars · +60 coins · 60 in all", Named("Result").GetComponent<Label>()!.Text);
        Assert.True(Named("MapButtons").ActiveInHierarchy);
        // A level opened from the map offers the map's buttons instead of the plain replay button.
        Assert.False(Named("PlayAgain").ActiveSelf);

        // From here on the stars, the coins and the open level 2 can only have come from the file.
        Restart();
        OpenMap();

        Assert.Equal((3, false), (ButtonOf(1).Stars, ButtonOf(1).Locked));
        Assert.Equal((0, false, true), (ButtonOf(2).Stars, ButtonOf(2).Locked, ButtonOf(2).Current));
        Assert.True(ButtonOf(3).Locked);
        Assert.Equal("60 coins", Named("Coins").GetComponent<Label>()!.Text);
        Assert.Equal(2, Map.Selected);
    }

    [Fact]
    public void A_replay_with_fewer_stars_keeps_the_best_and_pays_no_coins()
    {
        var solver = new LevelSolver(LevelPack.Get(1));
        // Played first to set the best at three stars; the line chosen next must win with fewer,
        // so that the replay has something to fall short of.
        var best = solver.Solve();
        // A win that starts elsewhere than the best line and leaves fewer throws.
        var worse = Enumerable.Range(0, 5)
            .Select(first => (first, rest: solver.Solve([first])))
            .First(c => c.rest.Winnable && LevelPack.Get(1).StarsFor(c.rest.ThrowsLeft) < 3);
        OpenMap();
        ClickOn(ButtonOf(1).Node);
        Host.Step();
        Play(best.Line!);

        PressKey(Key.Escape); // "Levels"
        Host.Step();
        Assert.Equal("Scenes/Map", Scene.Path);
        ClickOn(ButtonOf(1).Node);
        Host.Step();
        // The solver was asked for the rest after a given first throw, so that throw has to be put
        // back in front.
        Play([worse.first, .. worse.rest.Line!]);

        var result = Named("Level").GetComponent<CLevelEndScreen>()!.Result!.Value;
        Assert.True(result.Stars < 3);
        // The record keeps the earlier best of 3 beside the lower result, and pays 0 because
        // nothing was improved.
        Assert.Equal((3, 0), (result.BestStars, result.Coins));
        Assert.Equal(3, LevelProgress.StarsOf(1));
        Assert.Equal(60, LevelProgress.SoftCoins);
    }

    [Fact]
    public void A_locked_level_opens_neither_by_click_nor_by_key()
    {
        OpenMap();

        ClickOn(ButtonOf(2).Node);
        Host.Step();
        Assert.Equal("Scenes/Map", Scene.Path);

        // The selection may rest on a locked level; it is Enter that refuses to open it.
        PressKey(Key.Right);
        Assert.Equal(2, Map.Selected);
        PressKey(Key.Enter);
        Host.Step();
        Assert.Equal("Scenes/Map", Scene.Path);

        // Going back to level 1 and opening it shows that Enter works, so the refusal above was
        // due to the lock.
        PressKey(Key.Left);
        PressKey(Key.Enter);
        Host.Step();
        Assert.Equal("Scenes/Game", Scene.Path);
        Assert.Equal(1, Level.LevelIndex);
    }

    [Fact]
    public void The_map_opens_on_the_newest_open_level_not_the_last_opened_and_moves_by_Home_End_and_the_page_keys()
    {
        // 21 wins open level 22, which lies on the second page of 20, so the map has to turn the
        // page to show it.
        for (var level = 1; level <= 21; level++)
        {
            LevelProgress.RecordWin(level, 3);
        }
        // Offers the map a wrong choice: if it opened on the level last opened, it would select 3.
        LevelProgress.Opened(3);
        OpenMap();

        Assert.Equal((1, 22), (Map.Page, Map.Selected));
        Assert.True(ButtonOf(22).Current);
        PressKey(Key.Home);
        Assert.Equal((0, 1), (Map.Page, Map.Selected));
        // Moves by a whole page and keeps the place on it: from level 1 to 1 + 20 = 21.
        PressKey(Key.PageDown);
        Assert.Equal((1, 21), (Map.Page, Map.Selected));
        PressKey(Key.End);
        Assert.Equal((Map.PageCount - 1, LevelPack.Count), (Map.Page, Map.Selected));
        Assert.False(Named("NextPage").GetComponent<Button>()!.IsInteractable);
        PressKey(Key.PageUp);
        Assert.Equal(Map.PageCount - 2, Map.Page);
    }

    [Fact]
    public void A_locked_level_says_which_win_opens_it_and_Escape_quits_only_when_asked_twice()
    {
        OpenMap();
        var at = ButtonOf(2).GetComponent<RectTransform>()!;

        ClickOn(ButtonOf(2).Node);
        // A short step lands in the middle of the shake, where the button is off its place.
        Host.Step(0.1f);
        Assert.NotEqual(0f, at.Translation.X);
        Assert.Equal("Win level 1 to open level 2", Named("Hint").GetComponent<Label>()!.Text);
        Wait(1);
        // Compared to three decimals, as the shake may end a rounding error away from 0.
        Assert.Equal(0f, at.Translation.X, 3);
        Assert.Equal("Scenes/Map", Scene.Path);

        PressKey(Key.Escape);
        Host.Step();
        Assert.False(Engine.Hosting.AppLifecycle.QuitRequested);
        Assert.Equal("Press Escape again or click Quit to leave", Named("Hint").GetComponent<Label>()!.Text);
        // The button counts as the second request after Escape, so the two ways of leaving share
        // one confirmation.
        ClickOn(Named("QuitButton"));
        Assert.True(Engine.Hosting.AppLifecycle.QuitRequested);
        Assert.Equal(1, LogCount(LogLevel.Info, CLevelMap.QUIT_LINE));
    }

    [Fact]
    public void In_a_wide_window_the_page_keys_and_the_pad_move_by_the_wider_page_and_its_rows()
    {
        // Set before the map loads, so that the page is laid out for the wide window from the
        // start.
        Engine.Input.InputState.WindowSize = new System.Numerics.Vector2(1280, 720);
        LevelProgress.UnlockAll = true;
        OpenMap();
        Host.Step();
        var perPage = Map.Buttons.Count;
        Assert.True(perPage > 20, $"a wide page shows {perPage} levels");

        PressKey(Key.PageDown);
        Assert.Equal((1, 1 + perPage), (Map.Page, Map.Selected));
        // The last level is already on the second page, so two wide pages hold the whole pack.
        Assert.Contains(Map.Buttons, b => b.Level == LevelPack.Count);
        PressKey(Key.Home);
        Host.PressPad(Engine.Input.PadButton.Down);
        Host.Step();
        Host.PressPad(Engine.Input.PadButton.Right);
        Host.Step();
        // From level 1, Down adds one row and Right adds 1, so the selection less 2 is the row's
        // length: level 8 would mean rows of 6.
        var rowLength = Map.Selected - 2;
        // A page is made of full rows, so its size divides evenly by the row length.
        Assert.Equal(0, perPage % rowLength);
        Assert.True(rowLength > 4, $"a wide row holds {rowLength} levels");
        PressKey(Key.End);
        Assert.Equal((Map.PageCount - 1, LevelPack.Count), (Map.Page, Map.Selected));
    }

    [Fact]
    public void With_reduce_motion_a_locked_level_says_which_win_opens_it_without_shaking()
    {
        Ostrel.GameFeedback.Menus.ReadingSettings.ReduceMotion = true;
        OpenMap();
        var at = ButtonOf(2).GetComponent<RectTransform>()!;

        ClickOn(ButtonOf(2).Node);
        var moved = new List<float>();
        // Looks at each frame for half a second, since a shake passes through 0 and a single look
        // could miss it.
        for (var i = 0; i < 30; i++)
        {
            Host.Step(1f / 60f);
            moved.Add(at.Translation.X);
        }

        Assert.All(moved, x => Assert.Equal(0f, x));
        Assert.Equal("Win level 1 to open level 2", Named("Hint").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_panel_over_the_map_takes_its_keys_until_it_closes()
    {
        OpenMap();
        ClickOn(Named("SettingsButton"));
        Host.Step();

        // Without the panel these two keys would move to level 2 and try to open it; here neither
        // may reach the map.
        PressKey(Key.Right);
        PressKey(Key.Enter);
        Host.Step();
        Assert.Equal("Scenes/Map", Scene.Path);
        Assert.Equal(1, Map.Selected);

        PressKey(Key.Escape); // closes the panel
        Host.Step();
        // Level 1 is still selected, so this opens it and shows that the map has its keys back.
        PressKey(Key.Enter);
        Host.Step();
        Assert.Equal("Scenes/Game", Scene.Path);
    }

    [Fact]
    public void Up_from_the_top_row_marks_the_daily_tile_settings_and_quit_and_Enter_clicks_the_marked_one()
    {
        // Fixes the day the tile offers, and the file for that day must exist before the tile is
        // used.
        DailyPuzzle.TodayOverride = DailyFixture.Monday;
        DailyFixture.WriteFile(DailyFixture.Monday, """[["BLUE", "BLUE"]]""");
        var clicked = new List<string>();
        // Notes each button by name as it is clicked, whether by mouse or by key, so the order can
        // be checked at the end.
        UiSystem.ButtonClicked += button => clicked.Add(button.Node.Name);
        OpenMap();
        var daily = Named("DailyTile").GetComponent<Button>()!;
        var settings = Named("SettingsButton").GetComponent<Button>()!;
        var quit = Named("QuitButton").GetComponent<Button>()!;
        // The normal width, kept to show that the mark is taken off again when it moves on.
        var dailyOutline = daily.Target!.OutlineWidth;

        // Selects level 2 first, so that coming back down can be seen to return to the place left
        // and not to level 1.
        PressKey(Key.Right);
        PressKey(Key.Up);
        Assert.Same(daily, Map.MarkedButton);
        Assert.Equal(8, daily.Target.OutlineWidth);
        PressKey(Key.Up);
        Assert.Same(settings, Map.MarkedButton);
        Assert.Equal(dailyOutline, daily.Target.OutlineWidth);
        // Settings and quit stand side by side above the daily tile, so Left and Right move
        // between them.
        PressKey(Key.Right);
        Assert.Same(quit, Map.MarkedButton);
        PressKey(Key.Enter); // asks to confirm, as a click does
        Assert.Equal(Texts.Get("map.confirm_quit"), Named("Hint").GetComponent<Label>()!.Text);
        PressKey(Key.Left);
        PressKey(Key.Enter);
        Host.Step();
        Assert.NotNull(Scene.Find("SettingsPanel"));
        PressKey(Key.Escape); // closes the panel, not the map
        Host.Step();
        Assert.Equal("Scenes/Map", Scene.Path);

        PressKey(Key.Down);
        Assert.Same(daily, Map.MarkedButton);
        PressKey(Key.Down);
        // Leaving the tile downward clears the mark, and the keys move the level selection again.
        Assert.Null(Map.MarkedButton);
        Assert.Equal(2, Map.Selected);
        PressKey(Key.Up);
        PressKey(Key.Enter);
        // The tile opens the puzzle once its file is read, off the main thread.
        Assert.True(SpinWait.SpinUntil(() => { Host.Step(); return Scene.Path == "Scenes/Game"; }, TimeSpan.FromSeconds(10)));
        // "Close" is in the list because Escape closes the settings panel through its own button.
        Assert.Equal(["QuitButton", "SettingsButton", "Close", "DailyTile"], clicked);
        Assert.Equal(DailyFixture.Monday, DailyPuzzle.Current?.Date);
    }

    [Fact]
    public void The_map_turns_its_pages_by_the_page_buttons_and_by_arrows_past_the_edge()
    {
        LevelProgress.UnlockAll = true;
        OpenMap();
        // Adding 19 before dividing by 20 rounds up: 40 levels make 2 pages, 41 make 3.
        Assert.Equal((0, (LevelPack.Count + 19) / 20, 20), (Map.Page, Map.PageCount, Map.Buttons.Count));
        Assert.False(Named("PreviousPage").GetComponent<Button>()!.IsInteractable);

        ClickOn(Named("NextPage"));
        Assert.Equal((1, 21, 20), (Map.Page, Map.Buttons[0].Level, Map.Buttons.Count));
        Assert.True(Named("PreviousPage").GetComponent<Button>()!.IsInteractable);
        Assert.Equal($"Page 2 of {Map.PageCount}", Named("Page").GetComponent<Label>()!.Text);

        PressKey(Key.Up); // from the top row of page 2 to level 17, on page 1
        Assert.Equal((0, 17), (Map.Page, Map.Selected));
        // Rows hold four levels, so Down goes from 17 to 21, over the page edge, and then to 25.
        PressKey(Key.Down);
        PressKey(Key.Down);
        Assert.Equal((1, 25), (Map.Page, Map.Selected));
        PressKey(Key.Enter);
        Host.Step();
        Assert.Equal(25, Level.LevelIndex);
    }

    [Fact]
    public void Enter_takes_the_end_screens_first_button_and_Escape_goes_back_to_the_map()
    {
        OpenMap();
        // A fresh map has level 1 selected, so Enter opens it without a click.
        PressKey(Key.Enter);
        Host.Step();
        Play(LosingLine(LevelPack.Get(1)));
        Assert.True(Named("Defeat").ActiveSelf);

        PressKey(Key.Enter); // "Retry"
        Host.Step();
        // The same level with its full number of throws, so the retry really began again.
        Assert.Equal((1, LevelPack.Get(1).Throws), (Level.LevelIndex, Queue.GetRemainingCount()));

        Play(BestLine(1));
        PressKey(Key.Enter); // "Next level"
        Host.Step();
        Assert.Equal(("Scenes/Game", 2), (Scene.Path, Level.LevelIndex));
        Assert.Equal(LevelPack.Get(2).Throws, Queue.GetRemainingCount());

        // Level 2 is still being played, so no end screen is there to take the key.
        PressKey(Key.Escape);
        Assert.False(Named("Defeat").ActiveSelf);
        Assert.Equal("Scenes/Game", Scene.Path); // Escape means "Levels" only on an end screen
    }

    /// <summary>
    /// Each case gets one stage further before it fails: decoding, decrypting, parsing, and reading
    /// a text where stars should be a list. The texts come as functions, so they are made when the
    /// test runs; the name only labels the case.
    /// </summary>
    public static TheoryData<string, Func<string>> DamagedSaves() => new()
    {
        { "not Base64", () => "not Base64!" },
        { "wrong key", () => new Ostrel.Cryptography.AESEncrypter("otherKey1234", "otherVec1234").Encrypt("{\"MetaData\":null}") },
        { "not JSON", () => Shipped().Encrypt("{\"MetaData\":") },
        { "JSON of the wrong shape", () => Shipped().Encrypt("{\"MetaData\":{\"PerLevelStarsUnlocked\":\"three\"}}") },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void A_damaged_save_is_kept_aside_the_map_says_so_and_progress_starts_fresh(string damage, Func<string> stored)
    {
        var text = stored();
        // Written past DataSaver as raw text, so that the map's first read meets the damage.
        Prefs.SetString(DataSaver.SAVEGAME, text);

        OpenMap();

        // The test clock stands at 2024-01-31 09:15:00 UTC.
        const string aside = "SaveGame.unreadable-20240131T091500Z";
        Assert.Equal(text, Prefs.GetString(aside));
        // The original key is given up, which leaves it free for the new save that the win below
        // writes.
        Assert.False(Prefs.HasKey(DataSaver.SAVEGAME));
        Assert.True(Named("Notice").ActiveSelf, damage);
        Assert.Contains(aside, Named("Notice").GetComponent<Label>()!.Text, StringComparison.Ordinal);
        Assert.Equal(1, LogCount(LogLevel.Warning, $"The stored \"SaveGame\" cannot be read"));
        Assert.True(ButtonOf(2).Locked);

        ClickOn(ButtonOf(1).Node);
        Host.Step();
        Play(BestLine(1));
        // After a new run the old text must still be there beside the new save, so writing
        // progress does not touch what was set aside.
        Restart();
        Assert.Equal(text, Prefs.GetString(aside));
        Assert.Equal(3, LevelProgress.StarsOf(1));
    }

    [Fact]
    public void Rows_the_store_sets_aside_as_it_opens_are_named_on_the_map_and_every_other_row_stays()
    {
        DataSaver.SaveGame = Game.Tests.Persistence.SaveRecords.FilledSave();
        Prefs.SetInt("TOS_AND_PP_1_ACCEPTED", 1);
        // The values must be in the file before the second connection opens it.
        _store.Save();
        // Another program, or an older build, beside the idle store.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_folder.File("prefs.db")};Pooling=False"))
        {
            other.Open();
            using var command = other.CreateCommand();
            // 4294967296 is 2 to the power of 32, too big for the int the row claims to hold.
            command.CommandText = "INSERT INTO prefs VALUES ('GameConfig', 'int', 4294967296);";
            command.ExecuteNonQuery();
        }
        // Rows are checked as a store opens, so the foreign row is noticed only through this
        // reopening.
        Restart();

        OpenMap();

        const string aside = "GameConfig.unreadable-20240131T091500Z";
        // The number is kept as text, so it survives although no int can hold it.
        Assert.Equal("4294967296", Prefs.GetString(aside));
        Assert.Equal("Unreadable settings kept as " + aside, Named("Notice").GetComponent<Label>()!.Text);
        Assert.True(Named("Notice").ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("TOS_AND_PP_1_ACCEPTED"));
        Assert.Equal("120 coins", Named("Coins").GetComponent<Label>()!.Text);
        Assert.Equal(3, LevelProgress.StarsOf(1));
    }

    [Fact]
    public void Stored_values_out_of_range_are_brought_into_range_with_a_warning_and_wins_are_recorded()
    {
        // The stars are listed by level from level 1 on, so -1 belongs to level 1 and 7 to level
        // 2. The coins stand 5 below the largest int, so the 60 of a win would overflow.
        DataSaver.SaveGame = new SaveData
        {
            MetaData = new MetaData { CurrentLevel = 1, LevelsUnlocked = -4, PerLevelStarsUnlocked = [-1, 7] },
            EconomyData = new EconomyData { SoftCoins = int.MaxValue - 5, HardCoins = -100 },
        };
        // Drops the cached object, so the values are read from the store and pass through the
        // range checks.
        Restart();

        OpenMap();
        Assert.Equal(1, LogCount(LogLevel.Warning, "The stored stars of level 1 was -1, outside its range; it is taken as 0."));
        Assert.Equal(1, LogCount(LogLevel.Warning, "The stored stars of level 2 was 7, outside its range; it is taken as 3."));
        Assert.Equal(1, LogCount(LogLevel.Warning, "The stored hard coins was -100, outside its range; it is taken as 0."));
        Assert.Equal(3, LevelProgress.StarsOf(2));

        ClickOn(ButtonOf(1).Node);
        Host.Step();
        Play(BestLine(1));
        Restart();

        // The win is recorded, and its coins stop at the most a save holds instead of wrapping.
        Assert.Equal(3, LevelProgress.StarsOf(1));
        Assert.Equal(int.MaxValue, LevelProgress.SoftCoins);
        // The corrected value is what the save holds after the win, not the -100 it started with.
        Assert.Equal(0, DataSaver.SaveGame.EconomyData!.HardCoins);
    }

    [Fact]
    public void Negative_stored_coins_show_as_none()
    {
        DataSaver.SaveGame = new SaveData { MetaData = new MetaData(), EconomyData = new EconomyData { SoftCoins = -100 } };
        Restart();

        OpenMap();

        Assert.Equal("0 coins", Named("Coins").GetComponent<Label>()!.Text);
        Assert.Equal(1, LogCount(LogLevel.Warning, "The stored coins was -100, outside its range; it is taken as 0."));
    }

    /// <summary>
    /// Encrypts with DataSaver's own keys, so a text made here gets through decryption and fails
    /// only as JSON.
    /// </summary>
    private static Ostrel.Cryptography.AESEncrypter Shipped() => new(DataSaver.PUBLICKEY, DataSaver.PRIVATEKEY);

    public override void Dispose()
    {
        // The scene goes first while its store is still open. Then a memory store takes over, so
        // that later calls to Prefs do not reach a closed one, and the folder goes last because
        // the open database file lies in it.
        base.Dispose();
        Prefs.Use(new MemoryPreferenceStore());
        _store.Dispose();
        _folder.Dispose();
    }
}
