using BenchmarkDotNet.Attributes;
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.Board;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameState.GameStateSystem;

namespace Bench.Game;

/// <summary>
/// One match pass on a full 5 x 10 board, measured alone: every invocation takes a board prepared before
/// the iteration, with all 50 pieces queued. Each board has already run the same pass once and been filled
/// again, so its handler is in the state it has in a game after the first cascade.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(Boards)]
public class MatchPassBenchmarks
{
    private const int WIDTH = 5;
    private const int HEIGHT = 10;
    private const int Boards = 2000;

    private readonly ABoardElement[] _pairs = new ABoardElement[WIDTH * HEIGHT];
    private readonly ABoardElement[] _blues = new ABoardElement[WIDTH * HEIGHT];
    private readonly BasicBoard[] _boards = new BasicBoard[Boards];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        // Side-by-side pairs of one kind and no group anywhere: every search finds a pair and stops.
        for (var x = 0; x < WIDTH; x++)
        {
            for (var y = 0; y < HEIGHT; y++)
            {
                _pairs[(x * HEIGHT) + y] = (((x / 2) + y) % 3) switch
                {
                    0 => (ABoardElement)new BlueBasicBoardElement(),
                    1 => new RedBasicBoardElement(),
                    _ => new GreenBasicBoardElement(),
                };
                _blues[(x * HEIGHT) + y] = new BlueBasicBoardElement();
            }
        }
        PrepareNoGroup();
        if (FullBoardNoGroup())
        {
            throw new InvalidOperationException("The pairs board has a group: it no longer shows what it measures.");
        }
        PrepareWholeBoardClears();
        if (!FullBoardClears() || _boards[0].GetTotalElementsAtColumn(0) != 0)
        {
            throw new InvalidOperationException("The single-kind board did not clear: it no longer shows what it measures.");
        }
        WarmUp();
    }

    // A short job has three warm-up iterations of a few milliseconds each, which can end before the JIT has
    // replaced the pass's first, unoptimised code; the measured iterations then time the JIT's schedule, not
    // the pass. So both passes run on every board a few times here, and the JIT is given time to finish.
    private void WarmUp()
    {
        for (var round = 0; round < 5; round++)
        {
            PrepareNoGroup();
            while (_next < Boards)
            {
                PassOnNextBoard();
            }
            PrepareWholeBoardClears();
            while (_next < Boards)
            {
                PassOnNextBoard();
            }
        }
        Thread.Sleep(500);
    }

    [IterationSetup(Target = nameof(FullBoardNoGroup))]
    public void PrepareNoGroup()
    {
        for (var i = 0; i < Boards; i++)
        {
            var board = Fill(new BasicBoard(WIDTH, HEIGHT), _pairs);
            board.AttemptMatch();
            foreach (var piece in _pairs)
            {
                board.Remove(piece);
            }
            _boards[i] = Fill(board, _pairs);
        }
        _next = 0;
    }

    [IterationSetup(Target = nameof(FullBoardClears))]
    public void PrepareWholeBoardClears()
    {
        for (var i = 0; i < Boards; i++)
        {
            var board = Fill(new BasicBoard(WIDTH, HEIGHT), _blues);
            board.AttemptMatch();
            _boards[i] = Fill(board, _blues);
        }
        _next = 0;
    }

    [Benchmark]
    public bool FullBoardNoGroup() => PassOnNextBoard();

    [Benchmark]
    public bool FullBoardClears() => PassOnNextBoard();

    private bool PassOnNextBoard()
    {
        var board = _boards[_next++];
        GameStateData.InLevelState.LevelBoard = board;
        return board.AttemptMatch();
    }

    private static BasicBoard Fill(BasicBoard board, ABoardElement[] pieces)
    {
        GameStateData.InLevelState.LevelBoard = board;
        for (var i = 0; i < pieces.Length; i++)
        {
            board.ThrowAtColumn(pieces[i], i / HEIGHT);
        }
        return board;
    }
}
