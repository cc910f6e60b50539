namespace Ostrel.Levels;

/// <summary>
/// What the solver found. <see cref="Line"/> is the columns to throw at, in order, from the position it was
/// given; the line that leaves the most throws, or null when no win was found.
/// </summary>
/// <param name="ThrowsLeft">The throws the line leaves at the win; 0 without a line.</param>
/// <param name="Positions">The settled positions examined.</param>
/// <param name="Complete">
/// True when the answer is sure: a line is the best there is, or no line exists. False when the search
/// reached its position limit first.
/// </param>
public sealed record SolverResult(IReadOnlyList<int>? Line, int ThrowsLeft, long Positions, bool Complete)
{
    public bool Winnable => Line is not null;
}

/// <summary>How far the search has got: every line of <paramref name="Throws"/> throws is examined.</summary>
public readonly record struct SolverProgress(int Throws, long Positions);
