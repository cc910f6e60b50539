/*
 * Makes a distinct piece kind through its type alone; clones start fresh, copying no state.
 */
namespace Ostrel.GameCore.BoardCore.BoardElement;

public class GreenBasicBoardElement : ABasicBoardElement
{
    public override ABoardElement Clone() => new GreenBasicBoardElement();
}
