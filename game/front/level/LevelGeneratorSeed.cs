namespace Ostrel.Testing;

/// <summary>
/// A fixed seed for the piece generator of every level built from now on, so that a game can be replayed
/// (the app's --seed); null draws a new sequence for every level.
/// </summary>
public static class LevelGeneratorSeed
{
    public static int? Value { get; set; }
}
