using Ostrel.GameState.SaveSystem;

namespace Ostrel.Assist;

/// <summary>The player's soft coins as the save store keeps them.</summary>
public static class Coins
{
    public static int Balance => DataSaver.SaveGame.EconomyData?.SoftCoins ?? 0;

    /// <summary>Takes <paramref name="amount"/> coins and stores the save; false, with nothing taken, when there are fewer.</summary>
    public static bool TrySpend(int amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        var save = DataSaver.SaveGame;
        var economy = save.EconomyData ??= new EconomyData();
        if (economy.SoftCoins < amount)
        {
            return false;
        }
        economy.SoftCoins -= amount;
        DataSaver.SaveGame = save;
        return true;
    }
}
