namespace Ostrel.Levels;

/// <summary>
/// The seeded random source of the game's generator that also counts its draws, and can be rewound to any
/// number of draws: the same seed and count give the same next numbers, so a position can be rebuilt
/// without copying the source. The numbers drawn are kept, so rewinding costs nothing.
/// </summary>
/// <remarks>
/// NOTE: a subclass of <see cref="System.Random"/> runs the same seeded sequence as the base class only while
/// it overrides <see cref="Sample"/> and nothing else; the generator draws through NextDouble, which reads
/// one sample.
/// </remarks>
internal sealed class CountingRandom : System.Random
{
    private readonly List<double> _drawn = [];
    private int _draws;

    public CountingRandom(int seed)
        : base(seed)
    {
    }

    public int Draws => _draws;

    /// <summary>The source as it stood after <paramref name="draws"/> draws.</summary>
    public void Rewind(int draws)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(draws);
        while (_drawn.Count < draws)
        {
            _drawn.Add(base.Sample());
        }
        _draws = draws;
    }

    protected override double Sample()
    {
        if (_draws == _drawn.Count)
        {
            _drawn.Add(base.Sample());
        }
        return _drawn[_draws++];
    }
}
