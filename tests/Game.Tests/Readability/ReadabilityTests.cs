using Engine.Input;
using Engine.Scenes;
using Game.Tests.Front;
using Ostrel.GameState.SaveSystem;
using Ostrel.Levels;
using Ostrel.Meta;

namespace Game.Tests.Readability;

/// <summary>
/// Every text the player meets is large enough and stands out from what lies beneath it, and every button
/// from what lies around it, in each scene and state, at rest, under the pointer and pressed.
/// </summary>
public sealed class ReadabilityTests : GameSceneTest
{
    // Seed 5 deals no win in ten throws at columns 1 to 5 in turn.
    private const int LOSING_SEED = 5;

    private ReadabilityWalk Walk { get; }

    public ReadabilityTests() => Walk = new ReadabilityWalk(Host);

    private static void GiveCoins(int coins)
    {
        DataSaver.SaveGame = new SaveData { EconomyData = new EconomyData { SoftCoins = coins } };
        LevelProgress.Reset();
    }

    [Fact]
    public void The_level_map_and_the_settings_panel_read_well()
    {
        GiveCoins(0);
        Scene.Load("Scenes/Map");
        Host.Step();
        Walk.Look("map, level 1 open, the rest locked");

        ClickOn(Named("SettingsButton"));
        Walk.Look("settings");
        ClickOn(Named("SoundToggle"));
        ClickOn(Named("MusicDown"));
        Walk.Look("settings, sound off");

        Walk.AssertNone();
    }

    [Fact]
    public void The_game_reads_well_with_and_without_coins_while_settling_and_paused()
    {
        GiveCoins(0);
        LoadGame(1);
        Walk.Look("game, too few coins");

        GiveCoins(10_000);
        LoadGame(1);
        Walk.Look("game");
        PressKey(Key.Digit1);
        Walk.Look("game, settling");

        PressKey(Key.Escape);
        Walk.Look("pause");
        ClickOn(Named("MenuCanvas").Find("Settings")!);
        Walk.Look("settings over pause");

        Walk.AssertNone();
    }

    [Fact]
    public void The_end_screens_read_well()
    {
        LoadGame(LOSING_SEED);
        for (var i = 0; i < 10 && !Named("Defeat").ActiveSelf; i++)
        {
            ThrowAndSettle(i % 5);
        }
        Assert.True(Named("Defeat").ActiveSelf);
        Wait(3f);
        Walk.Look("loss");

        LoadGame(seed: null);
        foreach (var column in new LevelSolver(DesignedLevel).Solve().Line!)
        {
            ThrowAndSettle(column);
        }
        Assert.True(Named("Victory").ActiveSelf);
        // Read once the screen has come in: a fade passes through every contrast.
        Wait(3f);
        Walk.Look("win");

        Walk.AssertNone();
    }

    [Fact]
    public void The_landscape_layouts_read_well()
    {
        Engine.Input.InputState.WindowSize = new System.Numerics.Vector2(1280, 720);
        Scene.Load("Scenes/Map");
        Host.Step(2);
        Walk.Look("map, landscape");
        LoadGame(1);
        Walk.Look("game, landscape");

        Walk.AssertNone();
    }

    [Fact]
    public void The_developer_console_reads_well_on_both_pages()
    {
        LoadGame(1);
        PressKey(Key.F1);
        Walk.Look("console, log");
        PressKey(Key.Tab);
        Walk.Look("console, analytics");

        Walk.AssertNone();
    }
}
