namespace Ostrel.GameState.SaveSystem;

/// <summary>Saved coin balances; the same fields as the in-memory economy state.</summary>
public class EconomyData
{
    public int HardCoins;
    public int SoftCoins;
}
