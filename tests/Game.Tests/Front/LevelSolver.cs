using Game.Tests.Board;
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.Board;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameCore.BoardThrowingCore.BoardThrower;
using Ostrel.GameCore.BoardThrowingCore.ElementsGenerator;
using Ostrel.GameCore.BoardThrowingCore.ElementsQueue;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;

namespace Game.Tests.Front;

/// <summary>
/// Searches the throws that win a level, on the board model built as the level builder builds it: every
/// candidate is played from the start on a fresh model (the generator cannot be copied), depth first, with
/// positions already seen and positions that cannot be emptied any more cut off.
/// </summary>
public sealed class LevelSolver(IReadOnlyList<IReadOnlyList<Type>> startColumns, int throws, int seed)
{
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private long _budget;

    /// <summary>Columns to throw at, in order, that empty the board; null when none is found within <paramref name="budget"/> plays.</summary>
    public IReadOnlyList<int>? FindWin(long budget = 500_000)
    {
        _seen.Clear();
        _budget = budget;
        return Search(new List<int>());
    }

    /// <summary>Plays the throws on a fresh level, each followed by its whole cascade; null when a column refuses its piece.</summary>
    public GameStatus? Play(IReadOnlyList<int> columns)
    {
        var (board, thrower) = Build();
        var queue = thrower.GetQueue()!;
        foreach (var column in columns)
        {
            var left = queue.GetRemainingCount();
            thrower.ThrowElementAtColumn(column);
            if (queue.GetRemainingCount() == left)
            {
                return null;
            }
            while (board.AttemptMatch())
            {
            }
        }
        return GameStateData.InLevelState.CurrentGameStatus;
    }

    private List<int>? Search(List<int> columns)
    {
        for (var column = 0; column < 5 && _budget > 0; column++)
        {
            _budget--;
            columns.Add(column);
            var status = Play(columns);
            if (status == GameStatus.VICTORY)
            {
                return columns;
            }
            if (status == GameStatus.PLAYING && _seen.Add(Position()) && !Hopeless() && Search(columns) is { } win)
            {
                return win;
            }
            columns.RemoveAt(columns.Count - 1);
        }
        return null;
    }

    private (ABoard, AElementThrower) Build()
    {
        var level = GameStateData.InLevelState;
        level.Thrower?.Dispose();
        var columns = startColumns.Select(c => (IReadOnlyList<ABoardElement?>)c.Select(k => (ABoardElement?)Activator.CreateInstance(k)).ToList()).ToList();
        var board = new BasicBoard(5, 10, columns);
        level.LevelBoard = board;
        level.CurrentGameStatus = GameStatus.PLAYING;
        var generator = new BasicElementsGenerator(seed);
        generator.AddProbabilities([
            new ElementProbabilities(new BlueBasicBoardElement(), 1),
            new ElementProbabilities(new RedBasicBoardElement(), 1),
            new ElementProbabilities(new GreenBasicBoardElement(), 1),
        ]);
        var queue = new BasicElementsQueue();
        queue.SetGenerator(generator);
        queue.IncrementRemainingCount(throws);
        var thrower = new BasicBoardThrower();
        thrower.SetQueue(queue);
        level.Thrower = thrower;
        return (board, thrower);
    }

    private static string Position()
    {
        var queue = GameStateData.InLevelState.Thrower!.GetQueue()!;
        var dealt = Enumerable.Range(0, queue.GetRemainingCount()).Select(i => Layout.Letter(queue.Peek(i)));
        return Layout.Describe(GameStateData.InLevelState.LevelBoard!) + "/" + string.Concat(dealt);
    }

    // Pieces leave only in groups of three or more of one kind, and Yellow is never dealt: a kind with one or
    // two pieces left needs that many more throws of it, and a lone Yellow or two can never leave.
    private static bool Hopeless()
    {
        var board = GameStateData.InLevelState.LevelBoard!;
        var counts = Layout.Slots(board).CountBy(s => s.Element.GetType());
        var needed = 0;
        foreach (var (kind, count) in counts)
        {
            if (count < 3)
            {
                if (kind == typeof(YellowBasicBoardElement))
                {
                    return true;
                }
                needed += 3 - count;
            }
        }
        return needed > GameStateData.InLevelState.Thrower!.GetQueue()!.GetRemainingCount();
    }
}
