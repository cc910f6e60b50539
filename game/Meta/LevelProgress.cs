using Ostrel.GameState.GameStateSystem;
using Ostrel.GameState.SaveSystem;
using Ostrel.Levels;

namespace Ostrel.Meta;

/// <summary>
/// The player's way through the level pack, kept in the saved game (<see cref="DataSaver.SaveGame"/>): the
/// levels unlocked (level 1 always; winning level n unlocks n + 1), the best stars per level (never lowered),
/// the current level and the coins. Every change is written to the save store at once and mirrored into
/// <see cref="GameStateData.MetaState"/> and <see cref="GameStateData.EconomyState"/>. Main thread only.
/// </summary>
public static class LevelProgress
{
    /// <summary>Coins for the first, second and third star of a level, paid once each, when first earned.</summary>
    public static readonly IReadOnlyList<int> COINS_PER_STAR = [10, 20, 30];

    /// <summary>The most stars a level gives.</summary>
    public const int MAX_STARS = 3;

    private static SaveData? _save;

    /// <summary>Every level opens, whatever was won (the app's --unlock-all, for developers).</summary>
    public static bool UnlockAll { get; set; }

    /// <summary>Where this run, or the store as it opened, kept an unreadable saved game, or null; the level map shows a notice.</summary>
    public static string? KeptAsideAs { get; private set; }

    public static int SoftCoins => Economy.SoftCoins;

    /// <summary>The level marked on the map: the one last opened, or the one after the last won.</summary>
    public static int CurrentLevel => Math.Clamp(Meta.CurrentLevel, 1, Math.Max(1, LevelPack.Count));

    public static bool IsUnlocked(int number) =>
        LevelPack.Exists(number) && (UnlockAll || number <= Math.Max(1, Meta.LevelsUnlocked));

    /// <summary>The best stars earned on level <paramref name="number"/>, 0 when never won.</summary>
    public static int StarsOf(int number)
    {
        var stars = Meta.PerLevelStarsUnlocked;
        return number >= 1 && number <= stars.Count ? stars[number - 1] : 0;
    }

    /// <summary>The newest level open by progress: the one after the last won, or level 1.</summary>
    public static int NewestOpen => Math.Clamp(Meta.LevelsUnlocked, 1, Math.Max(1, LevelPack.Count));

    /// <summary>True once level <paramref name="number"/>'s first-play hint has been shown.</summary>
    public static bool HintShown(int number) => Meta.LevelsHinted.Contains(number);

    public static void MarkHintShown(int number)
    {
        if (!HintShown(number))
        {
            Meta.LevelsHinted.Add(number);
            Write();
        }
    }

    public static void Opened(int number)
    {
        Meta.CurrentLevel = number;
        Write();
    }

    /// <summary>Records a win of level <paramref name="number"/> with <paramref name="stars"/>; the coins go to the stars first earned now.</summary>
    public static WinRecord RecordWin(int number, int stars)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(number, 1);
        var meta = Meta;
        var before = StarsOf(number);
        while (meta.PerLevelStarsUnlocked.Count < number)
        {
            meta.PerLevelStarsUnlocked.Add(0);
        }
        var best = Math.Max(before, stars);
        meta.PerLevelStarsUnlocked[number - 1] = best;
        var coins = 0;
        for (var star = before; star < best; star++)
        {
            coins += COINS_PER_STAR[Math.Min(star, COINS_PER_STAR.Count - 1)];
        }
        Economy.SoftCoins = StoredRange.AddWithoutWrap(Economy.SoftCoins, coins);
        var next = Math.Min(number + 1, Math.Max(1, LevelPack.Count));
        meta.LevelsUnlocked = Math.Max(meta.LevelsUnlocked, next);
        meta.CurrentLevel = next;
        Write();
        return new WinRecord(stars, best, coins);
    }

    /// <summary>Adds <paramref name="coins"/> to the player's and stores the save.</summary>
    public static void Earn(int coins)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        Economy.SoftCoins = StoredRange.AddWithoutWrap(Economy.SoftCoins, coins);
        Write();
    }

    /// <summary>Takes <paramref name="coins"/> from the player's and stores the save; false, with nothing taken, when they have fewer.</summary>
    public static bool TrySpend(int coins)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        if (Economy.SoftCoins < coins)
        {
            return false;
        }
        Economy.SoftCoins -= coins;
        Write();
        return true;
    }

    /// <summary>Starts the game afresh: no level won, no coins, the first level marked; stored at once.</summary>
    public static void StartAfresh()
    {
        _save = new SaveData { MetaData = new MetaData(), EconomyData = new EconomyData() };
        Write();
    }

    /// <summary>Reads the saved game again on next use, as a new run does. For tests.</summary>
    internal static void Reset()
    {
        _save = null;
        KeptAsideAs = null;
        UnlockAll = false;
    }

    private static SaveData Save
    {
        get
        {
            if (_save is null)
            {
                _save = UnreadableRecord.Read(DataSaver.SAVEGAME, () => DataSaver.SaveGame, out var keptAs);
                KeptAsideAs ??= keptAs;
                _save.MetaData ??= new MetaData();
                _save.EconomyData ??= new EconomyData();
                BringIntoRange(_save);
                Mirror();
            }
            return _save;
        }
    }

    // In the cached record only: what is stored changes with the next write, as any change of progress does.
    private static void BringIntoRange(SaveData save)
    {
        var meta = save.MetaData!;
        var stars = meta.PerLevelStarsUnlocked ??= [];
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i] = StoredRange.Clamp($"stars of level {i + 1}", stars[i], 0, MAX_STARS);
        }
        meta.LevelsUnlocked = StoredRange.Clamp("levels unlocked", meta.LevelsUnlocked, 0, int.MaxValue);
        var economy = save.EconomyData!;
        economy.SoftCoins = StoredRange.Clamp("coins", economy.SoftCoins, 0, int.MaxValue);
        economy.HardCoins = StoredRange.Clamp("hard coins", economy.HardCoins, 0, int.MaxValue);
    }

    private static MetaData Meta => Save.MetaData!;

    private static EconomyData Economy => Save.EconomyData!;

    private static void Write()
    {
        DataSaver.SaveGame = Save;
        Mirror();
    }

    private static void Mirror()
    {
        var meta = GameStateData.MetaState;
        meta.CurrentLevel = _save!.MetaData!.CurrentLevel;
        meta.LevelsUnlocked = _save.MetaData.LevelsUnlocked;
        meta.PerLevelStarsUnlocked = [.. _save.MetaData.PerLevelStarsUnlocked];
        GameStateData.EconomyState.SoftCoins = _save.EconomyData!.SoftCoins;
        GameStateData.EconomyState.HardCoins = _save.EconomyData.HardCoins;
    }
}

/// <param name="Stars">The stars of this win.</param>
/// <param name="BestStars">The best kept for the level, this win included.</param>
/// <param name="Coins">The coins this win earned.</param>
public readonly record struct WinRecord(int Stars, int BestStars, int Coins);
