namespace Ostrel.GameState.SaveSystem;

/// <summary>The saved game: progress and coins. Either part is null until something fills it.</summary>
public class SaveData
{
    public MetaData? MetaData;
    public EconomyData? EconomyData;
}
