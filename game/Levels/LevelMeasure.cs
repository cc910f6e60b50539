namespace Ostrel.Levels;

/// <summary>
/// How hard a level is: the solver's best line, and the share of games won by random play and by a greedy
/// player (the biggest clear every throw). The players' seeds are fixed, so a level measures the same
/// wherever it stands in the pack and on every machine.
/// </summary>
public sealed record LevelMeasure(SolverResult Best, double RandomWinRate, double GreedyWinRate)
{
    public const int GAMES = 300;
    public const long MAX_POSITIONS = 2_000_000;

    public const int RANDOM_SEED = 1;
    public const int GREEDY_SEED = 2;

    /// <summary>Both players' rates averaged: the figure the pack is ordered by, higher is easier.</summary>
    public double Ease => (RandomWinRate + GreedyWinRate) / 2;

    public static LevelMeasure Of(LevelData level, long maxPositions = MAX_POSITIONS, CancellationToken cancel = default)
    {
        var solver = new LevelSolver(level);
        var best = solver.Solve(maxPositions: maxPositions, cancel: cancel);
        return new LevelMeasure(best, solver.RandomWinRate(GAMES, RANDOM_SEED, cancel), solver.GreedyWinRate(GAMES, GREEDY_SEED, cancel));
    }
}
