using Ostrel.GameCore.BoardCore.BoardElement.Matchers;

namespace Ostrel.GameCore.BoardCore.BoardElement;

/// <summary>A plain coloured piece: matches, falls and breaks, grouped by <see cref="BasicMatcher"/>.</summary>
public abstract class ABasicBoardElement : ABoardElement
{
    public override bool CanBeMatched() => true;

    public override bool CanMoveDown() => true;

    public override bool CanBeBroken() => true;

    public override IMatcher GetMatcher() => new BasicMatcher();
}
