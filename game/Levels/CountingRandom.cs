namespace Ostrel.Levels;

/// <summary>
/// The seeded random source of the game's generator that also counts its draws, and can start after a
/// number of draws: the same seed and count give the same next numbers, so a position can be rebuilt
/// without copying the source.
/// </summary>
/// <remarks>
/// NOTE: a subclass of <see cref="System.Random"/> runs the same seeded sequence as the base class only while
/// it overrides <see cref="Sample"/> and nothing else; the generator draws through NextDouble, which reads
/// one sample.
/// </remarks>
internal sealed class CountingRandom : System.Random
{
    public CountingRandom(int seed, long skip = 0)
        : base(seed)
    {
        for (var i = 0L; i < skip; i++)
        {
            base.Sample();
        }
        Draws = skip;
    }

    public long Draws { get; private set; }

    protected override double Sample()
    {
        Draws++;
        return base.Sample();
    }
}
