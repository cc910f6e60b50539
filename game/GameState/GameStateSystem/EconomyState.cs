/*
 * Holds two coin counters that start at zero and are changed directly.
 */
namespace Ostrel.GameState.GameStateSystem;

/// <summary>Coin balances.</summary>
public class EconomyState
{
    public int HardCoins;

    public int SoftCoins;
}
