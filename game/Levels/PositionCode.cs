using System.Buffers.Binary;

namespace Ostrel.Levels;

/// <summary>
/// A settled position as the solver keeps it, in bytes: the height of each column, the columns' kinds from
/// the left and each from the bottom, the number of pieces still to throw and their kinds in throwing order,
/// the kinds still dealt (one bit per kind) and the draws the deal has made (four bytes). Two positions are
/// the same exactly when their codes are.
/// </summary>
internal static class PositionCode
{
    public const int MAX_LENGTH =
        LevelData.BOARD_WIDTH + (LevelData.BOARD_WIDTH * LevelData.BOARD_HEIGHT) + 1 + LevelData.MAX_THROWS + 1 + sizeof(int);

    /// <summary>One more than the highest piece kind.</summary>
    public const int KINDS = 5;

    public static int Height(ReadOnlySpan<byte> code, int column) => code[column];

    /// <summary>Where the pieces still to throw begin: their count, then their kinds.</summary>
    public static int PiecesAt(ReadOnlySpan<byte> code)
    {
        var at = LevelData.BOARD_WIDTH;
        for (var column = 0; column < LevelData.BOARD_WIDTH; column++)
        {
            at += code[column];
        }
        return at;
    }

    /// <summary>Where the dealt kinds' bits stand; the draws follow them.</summary>
    public static int DealtAt(ReadOnlySpan<byte> code, int piecesAt) => piecesAt + 1 + code[piecesAt];

    public static int Draws(ReadOnlySpan<byte> code, int dealtAt) => BinaryPrimitives.ReadInt32LittleEndian(code[(dealtAt + 1)..]);

    public static int WriteTail(Span<byte> code, int dealtAt, int dealt, int draws)
    {
        code[dealtAt] = (byte)dealt;
        BinaryPrimitives.WriteInt32LittleEndian(code[(dealtAt + 1)..], draws);
        return dealtAt + 1 + sizeof(int);
    }

    /// <summary>
    /// Pieces leave only in groups of three or more of one kind: a kind with one or two pieces left needs that
    /// many more of it, and can never leave when it is no longer dealt (<paramref name="weighted"/>: the kinds
    /// the level deals with some weight).
    /// </summary>
    public static bool Hopeless(ReadOnlySpan<byte> code, int weighted)
    {
        Span<int> counts = stackalloc int[KINDS];
        var piecesAt = PiecesAt(code);
        var dealing = code[DealtAt(code, piecesAt)] & weighted;
        for (var cell = LevelData.BOARD_WIDTH; cell < piecesAt; cell++)
        {
            counts[code[cell]]++;
        }
        var needed = 0;
        for (var kind = 1; kind < KINDS; kind++)
        {
            if (counts[kind] is 1 or 2)
            {
                if ((dealing & (1 << kind)) == 0)
                {
                    return true;
                }
                needed += 3 - counts[kind];
            }
        }
        return needed > code[piecesAt];
    }
}
