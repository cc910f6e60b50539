namespace Ostrel.Testing;

/// <summary>
/// A seed for the piece generator of every level built from now on in place of the level's own (the app's
/// --seed); null deals each level from its own seed.
/// </summary>
public static class LevelGeneratorSeed
{
    public static int? Value { get; set; }
}
