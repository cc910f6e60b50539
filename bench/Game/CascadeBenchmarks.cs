using BenchmarkDotNet.Attributes;
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.Board;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameCore.BoardThrowingCore.BoardThrower;
using Ostrel.GameCore.BoardThrowingCore.ElementsGenerator;
using Ostrel.GameCore.BoardThrowingCore.ElementsQueue;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;

namespace Bench.Game;

/// <summary>
/// A throw whose cascade clears four times, across the columns, and empties the board; the kinds leaving
/// the board go through the thrower to the queue on the way. The baseline builds the level alone.
/// </summary>
[MemoryDiagnoser]
public class CascadeBenchmarks
{
    // Columns from the left, bottom first. A Blue thrown at column 1 clears B, then R, then G, then Y.
    private static readonly string[] LAYOUT = ["B", "", "BRR", "RGGYY", "GY"];

    private readonly List<List<ABoardElement?>> _columns = LAYOUT
        .Select(column => column.Select(Piece).ToList())
        .ToList();

    [GlobalSetup]
    public void Setup()
    {
        if (ThrowAndRunTheCascade() != 4 || GameStateData.InLevelState.CurrentGameStatus != GameStatus.VICTORY)
        {
            throw new InvalidOperationException("The layout no longer makes a four-step cascade that wins.");
        }
    }

    [Benchmark(Baseline = true)]
    public AElementThrower BuildLevel() => Build().Thrower;

    [Benchmark]
    public int ThrowAndRunTheCascade()
    {
        var (board, thrower) = Build();
        thrower.ThrowElementAtColumn(1);
        var passes = 0;
        while (board.AttemptMatch())
        {
            passes++;
        }
        return passes;
    }

    private (ABoard Board, AElementThrower Thrower) Build()
    {
        var level = GameStateData.InLevelState;
        var board = new BasicBoard(5, 10, _columns);
        level.LevelBoard = board;
        level.CurrentGameStatus = GameStatus.PLAYING;

        var generator = new BasicElementsGenerator(seed: 7);
        generator.AddProbabilities(
        [
            new ElementProbabilities(new BlueBasicBoardElement(), 1),
            new ElementProbabilities(new RedBasicBoardElement(), 1),
            new ElementProbabilities(new GreenBasicBoardElement(), 1),
        ]);
        var queue = new BasicElementsQueue();
        queue.SetGenerator(generator);
        queue.InsertAtFront(new BlueBasicBoardElement());
        queue.IncrementRemainingCount(9);

        var thrower = new BasicBoardThrower();
        thrower.SetQueue(queue);
        level.Thrower = thrower;
        return (board, thrower);
    }

    private static ABoardElement? Piece(char cell) => cell switch
    {
        'B' => new BlueBasicBoardElement(),
        'G' => new GreenBasicBoardElement(),
        'R' => new RedBasicBoardElement(),
        _ => new YellowBasicBoardElement(),
    };
}
