using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.Board;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameState.GameStateSystem;

namespace Bench.Game;

/// <summary>
/// One match pass on a full 5 x 10 board. A pass changes the board, so every invocation builds its board
/// first; each category's baseline is that build alone, and the pass costs the difference.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class MatchPassBenchmarks
{
    private const int WIDTH = 5;
    private const int HEIGHT = 10;

    private readonly ABoardElement[] _pairs = new ABoardElement[WIDTH * HEIGHT];
    private readonly List<List<ABoardElement?>> _blueColumns = new();
    private readonly ABoardElement _lastBlue = new BlueBasicBoardElement();

    [GlobalSetup]
    public void Setup()
    {
        // Side-by-side pairs of one kind and no group anywhere: every search finds a pair and stops.
        for (var x = 0; x < WIDTH; x++)
        {
            for (var y = 0; y < HEIGHT; y++)
            {
                _pairs[x * HEIGHT + y] = (((x / 2) + y) % 3) switch
                {
                    0 => (ABoardElement)new BlueBasicBoardElement(),
                    1 => new RedBasicBoardElement(),
                    _ => new GreenBasicBoardElement(),
                };
            }
        }
        for (var x = 0; x < WIDTH; x++)
        {
            var count = x == WIDTH - 1 ? HEIGHT - 1 : HEIGHT;
            _blueColumns.Add(Enumerable.Range(0, count).Select(_ => (ABoardElement?)new BlueBasicBoardElement()).ToList());
        }
        if (ThrowFiftyPiecesThenPass() || !BuildFortyNineAndThrowOneThenPass())
        {
            throw new InvalidOperationException("The boards no longer show what these benchmarks measure.");
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("50 queued, no group")]
    public ABoard ThrowFiftyPieces() => FillByThrows();

    [Benchmark]
    [BenchmarkCategory("50 queued, no group")]
    public bool ThrowFiftyPiecesThenPass() => FillByThrows().AttemptMatch();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("one group of 50")]
    public ABoard BuildFortyNineAndThrowOne() => BuildSingleKind();

    [Benchmark]
    [BenchmarkCategory("one group of 50")]
    public bool BuildFortyNineAndThrowOneThenPass() => BuildSingleKind().AttemptMatch();

    private BasicBoard FillByThrows()
    {
        var board = Publish(new BasicBoard(WIDTH, HEIGHT));
        for (var i = 0; i < _pairs.Length; i++)
        {
            board.ThrowAtColumn(_pairs[i], i / HEIGHT);
        }
        return board;
    }

    private BasicBoard BuildSingleKind()
    {
        var board = Publish(new BasicBoard(WIDTH, HEIGHT, _blueColumns));
        board.ThrowAtColumn(_lastBlue, WIDTH - 1);
        return board;
    }

    private static BasicBoard Publish(BasicBoard board)
    {
        GameStateData.InLevelState.LevelBoard = board;
        return board;
    }
}
