using Ostrel.GameCore.BoardCore.BoardElement.Matchers;

namespace Ostrel.GameCore.BoardCore.BoardElement;

/// <summary>A plain coloured piece: matches, falls and breaks, grouped by <see cref="BasicMatcher"/>.</summary>
public abstract class ABasicBoardElement : ABoardElement
{
    public override bool CanBeMatched() => true;

    public override bool CanMoveDown() => true;

    public override bool CanBeBroken() => true;

    // Sealed and typed, so that a caller holding a basic piece knows its matcher: the match pass then asks it
    // without an interface call, and the matcher made for one question can live on the caller's stack.
    public sealed override BasicMatcher GetMatcher() => new();
}
