/*
 * Adds a basic piece kind, distinguished by its concrete class.
 */
namespace Ostrel.GameCore.BoardCore.BoardElement;

public class BlueBasicBoardElement : ABasicBoardElement
{
    /// <summary>
    /// Callback subscribers and the place hint are not copied.
    /// </summary>
    public override ABoardElement Clone() => new BlueBasicBoardElement();
}
