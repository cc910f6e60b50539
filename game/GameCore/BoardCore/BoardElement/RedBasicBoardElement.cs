/*
 * Supplies a separate runtime type for dealing and view lookup; cloning carries nothing over.
 */
namespace Ostrel.GameCore.BoardCore.BoardElement;

public class RedBasicBoardElement : ABasicBoardElement
{
    public override ABoardElement Clone() => new RedBasicBoardElement();
}
