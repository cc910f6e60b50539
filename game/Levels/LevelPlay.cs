using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameCore.BoardThrowingCore.ElementsGenerator;
using Ostrel.GameCore.BoardThrowingCore.ElementsQueue;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Ostrel.Levels;

/// <summary>
/// One level's board model, built once with <see cref="LevelModel"/> and then put back in place to any
/// settled position written as a <see cref="PositionCode"/>: the same board, queue, generator and random
/// source, and pieces kept per kind, so that replaying a position makes nothing new. The model works on
/// <paramref name="state"/>, which must be the scope's state whenever this is used.
/// </summary>
internal sealed class LevelPlay(LevelData level, InLevelState state)
{
    // Every cell of the board and every throw left, of one kind.
    private const int PIECES_PER_KIND = (LevelData.BOARD_WIDTH * LevelData.BOARD_HEIGHT) + LevelData.MAX_THROWS;

    private readonly ABoardElement?[][] _pool = new ABoardElement?[PositionCode.KINDS][];
    private readonly int[] _taken = new int[PositionCode.KINDS];
    private readonly ABoardElement[] _cells = new ABoardElement[LevelData.BOARD_WIDTH * LevelData.BOARD_HEIGHT];
    private readonly int[] _heights = new int[LevelData.BOARD_WIDTH];
    private readonly ABoardElement[] _pieces = new ABoardElement[LevelData.MAX_THROWS];
    private readonly ElementProbabilities[]?[] _weightsDealing = new ElementProbabilities[]?[1 << PositionCode.KINDS];
    private readonly byte[] _start = new byte[PositionCode.MAX_LENGTH];

    private ABoard? _board;
    private AElementThrower? _thrower;
    private BasicElementsQueue? _queue;
    private BasicElementsGenerator? _generator;
    private CountingRandom? _random;

    // The level's kinds still dealt, one bit per kind: a kind leaves when its last piece leaves the board.
    private int _dealt;

    // The kinds the generator was last filled with; -1 once it has dropped a kind since.
    private int _generatorDealt;

    /// <summary>The kinds the level deals with some weight, one bit per kind.</summary>
    public int Weighted { get; } = KindsOf(level, positiveOnly: true);

    public GameStatus Status => state.CurrentGameStatus;

    public int ThrowsLeft => _queue!.GetRemainingCount();

    public int Height(int column) => _board!.GetTotalElementsAtColumn(column);

    public int PiecesOnBoard()
    {
        var pieces = 0;
        for (var column = 0; column < LevelData.BOARD_WIDTH; column++)
        {
            pieces += _board!.GetTotalElementsAtColumn(column);
        }
        return pieces;
    }

    /// <summary>The level's start: its grid, its first pieces dealt from its seed.</summary>
    public void Start()
    {
        if (_board is null)
        {
            Build();
            return;
        }
        Restore(_start);
    }

    /// <summary>Puts the model back to the position <paramref name="code"/> (made by <see cref="Snapshot"/> on this level).</summary>
    public void Restore(ReadOnlySpan<byte> code)
    {
        Array.Clear(_taken);
        // Written through spans: a store into an array of the (abstract) piece class checks the piece's class.
        Span<ABoardElement> cells = _cells;
        for (var x = 0; x < LevelData.BOARD_WIDTH; x++)
        {
            _heights[x] = PositionCode.Height(code, x);
        }
        var piecesAt = PositionCode.PiecesAt(code);
        for (var cell = LevelData.BOARD_WIDTH; cell < piecesAt; cell++)
        {
            cells[cell - LevelData.BOARD_WIDTH] = Take(code[cell]);
        }
        _board!.ResetColumns(cells[..(piecesAt - LevelData.BOARD_WIDTH)], _heights);
        Span<ABoardElement> pieces = _pieces;
        var count = code[piecesAt];
        for (var i = 0; i < count; i++)
        {
            pieces[i] = Take(code[piecesAt + 1 + i]);
        }
        _queue!.Reset(pieces[..count]);
        var dealtAt = PositionCode.DealtAt(code, piecesAt);
        _dealt = code[dealtAt];
        if (_dealt != _generatorDealt)
        {
            _generator!.ClearProbabilities();
            _generator.AddProbabilities(WeightsDealing(_dealt));
            _generatorDealt = _dealt;
        }
        _random!.Rewind(PositionCode.Draws(code, dealtAt));
        state.CurrentGameStatus = GameStatus.PLAYING;
    }

    /// <summary>Writes the position as it stands into <paramref name="code"/>; returns the code's length.</summary>
    public int Snapshot(Span<byte> code)
    {
        var board = _board!;
        var cell = LevelData.BOARD_WIDTH;
        for (var x = 0; x < LevelData.BOARD_WIDTH; x++)
        {
            var count = board.GetTotalElementsAtColumn(x);
            code[x] = (byte)count;
            for (var y = 0; y < count; y++)
            {
                code[cell++] = (byte)LevelModel.KindOf(board.GetElemntAt(x, y).Kind);
            }
        }
        var queue = _queue!;
        // Every throw left is drawn already (MAX_THROWS), so reading them draws nothing.
        var pieces = queue.GetRemainingCount();
        code[cell] = (byte)pieces;
        for (var i = 0; i < pieces; i++)
        {
            code[cell + 1 + i] = (byte)LevelModel.KindOf(queue.Peek(i).Kind);
        }
        return PositionCode.WriteTail(code, cell + 1 + pieces, _dealt, _random!.Draws);
    }

    /// <summary>A throw at <paramref name="column"/> and its whole cascade.</summary>
    public void Throw(int column)
    {
        _thrower!.ThrowElementAtColumn(column);
        while (_board!.AttemptMatch())
        {
        }
    }

    private void Build()
    {
        _board = LevelModel.BuildBoard(level.Grid, state);
        _board.OnElementFinished += Finished;
        _random = new CountingRandom(level.Seed);
        _generator = LevelModel.CreateGenerator(level.Weights, _random);
        _thrower = LevelModel.BuildThrower(_generator, level.Throws, state);
        _queue = (BasicElementsQueue)_thrower.GetQueue()!;
        _dealt = _generatorDealt = KindsOf(level, positiveOnly: false);
        Snapshot(_start);
    }

    private void Finished(Type kind)
    {
        _dealt &= ~(1 << (int)LevelModel.KindOf(kind));
        _generatorDealt = -1;
    }

    private ABoardElement Take(byte kind)
    {
        var pool = _pool[kind] ??= new ABoardElement?[PIECES_PER_KIND];
        return pool[_taken[kind]++] ??= LevelModel.CreateElement((ElementTypes)kind)
            ?? throw new InvalidOperationException($"{(ElementTypes)kind} is not a piece kind.");
    }

    // The level's weights of the kinds in dealt, in the level's order: the generator a position was dealt from.
    private ElementProbabilities[] WeightsDealing(int dealt) =>
        _weightsDealing[dealt] ??= level.Weights
            .Where(w => (dealt & (1 << (int)w.Kind)) != 0)
            .Select(w => new ElementProbabilities(LevelModel.CreateElement(w.Kind)!, w.Weight))
            .ToArray();

    private static int KindsOf(LevelData level, bool positiveOnly)
    {
        var kinds = 0;
        foreach (var weight in level.Weights)
        {
            if (!positiveOnly || weight.Weight > 0)
            {
                kinds |= 1 << (int)weight.Kind;
            }
        }
        return kinds;
    }
}
