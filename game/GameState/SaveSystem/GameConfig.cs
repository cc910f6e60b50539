namespace Ostrel.GameState.SaveSystem;

/// <summary>Saved audio settings. A channel is null until something sets it.</summary>
public class GameConfig
{
    public AudioConfig? Sound;
    public AudioConfig? Music;
}
