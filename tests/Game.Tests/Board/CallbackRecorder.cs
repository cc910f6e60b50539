using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.BoardElement;

namespace Game.Tests.Board;

/// <summary>
/// Writes every callback of a board and of its pieces into one list, in the order they are raised. Pieces
/// are named by kind and the slot they held when tracked, e.g. "R(2,0)".
/// </summary>
public sealed class CallbackRecorder
{
    public List<string> Events { get; } = new();

    public CallbackRecorder(ABoard board)
    {
        board.OnBoardChange += () => Events.Add("BoardChange");
        board.OnBoardEmptied += () => Events.Add("BoardEmptied");
        board.OnElementFinished += kind => Events.Add($"ElementFinished {Layout.KindName(kind)}");
        foreach (var (element, at) in Layout.Slots(board))
        {
            Track(element, $"{Layout.Letter(element)}({at.x},{at.y})");
        }
    }

    public void Track(ABoardElement element, string name)
    {
        element.OnMatched += () => Events.Add($"Matched {name}");
        element.OnNearMatch += () => Events.Add($"NearMatch {name}");
        element.OnMoveDown += rows => Events.Add($"MoveDown {name} {rows}");
        element.OnBroken += () => Events.Add($"Broken {name}");
        element.OnBreakTry += () => Events.Add($"BreakTry {name}");
    }

    public List<string> Take()
    {
        var taken = Events.ToList();
        Events.Clear();
        return taken;
    }
}
