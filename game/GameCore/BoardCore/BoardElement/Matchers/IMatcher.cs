namespace Ostrel.GameCore.BoardCore.BoardElement.Matchers;

public interface IMatcher
{
    /// <summary>The clearable group that <paramref name="element"/> belongs to, or an empty list.</summary>
    List<ABoardElement>? GetMatchFrom(ABoardElement element);
}
