using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.Board;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameState.GameStateSystem;

namespace Game.Tests.Board;

/// <summary>
/// Boards written as text: columns from the left separated by '|', each column's cells from the bottom;
/// B, G, R, Y are the four kinds and '.' an empty cell. "RB|RG|" is column 0 Red, Blue; column 1 Red,
/// Green; column 2 empty.
/// </summary>
public static class Layout
{
    public static List<List<ABoardElement?>> Columns(string layout) =>
        layout.Split('|').Select(column => column.Select(Element).ToList()).ToList();

    public static ABoardElement? Element(char cell) => cell switch
    {
        'B' => new BlueBasicBoardElement(),
        'G' => new GreenBasicBoardElement(),
        'R' => new RedBasicBoardElement(),
        'Y' => new YellowBasicBoardElement(),
        '.' => null,
        _ => throw new ArgumentOutOfRangeException(nameof(cell), cell, "Unknown cell"),
    };

    public static ABoardElement Piece(char kind) => Element(kind)!;

    /// <summary>A board of the layout's width (or <paramref name="width"/>), published as the level board.</summary>
    public static BasicBoard Publish(string layout, int height = 10, int? width = null)
    {
        var columns = Columns(layout);
        var board = new BasicBoard(width ?? columns.Count, height, columns);
        GameStateData.InLevelState.LevelBoard = board;
        return board;
    }

    /// <summary>The board written back as text, so a test can compare whole boards at once.</summary>
    public static string Describe(ABoard board) =>
        string.Join('|', Enumerable.Range(0, board.Width).Select(x =>
            new string(Enumerable.Range(0, board.GetTotalElementsAtColumn(x))
                .Select(y => Letter(board.GetElemntAt(x, y))).ToArray())));

    public static char Letter(ABoardElement element) => KindName(element.GetType())[0];

    public static string KindName(Type kind) => kind.Name.Replace("BasicBoardElement", "", StringComparison.Ordinal);

    public static IEnumerable<(ABoardElement Element, Coordinates At)> Slots(ABoard board)
    {
        for (var x = 0; x < board.Width; x++)
        {
            for (var y = 0; y < board.GetTotalElementsAtColumn(x); y++)
            {
                yield return (board.GetElemntAt(x, y), new Coordinates(x, y));
            }
        }
    }
}
