/*
 * Adds one more kind, distinguished by type; a clone is a new, separate piece.
 */
namespace Ostrel.GameCore.BoardCore.BoardElement;

public class YellowBasicBoardElement : ABasicBoardElement
{
    public override ABoardElement Clone() => new YellowBasicBoardElement();
}
