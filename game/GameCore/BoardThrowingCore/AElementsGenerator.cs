using Ostrel.GameCore.BoardCore.BoardElement;

namespace Ostrel.GameCore.BoardThrowingCore;

/// <summary>Draws the kinds of the pieces dealt to the player, by weight.</summary>
public abstract class AElementsGenerator
{
    public abstract void AddProbabilities(IEnumerable<ElementProbabilities> probs);

    public abstract void RemoveProbability(ElementProbabilities probs);

    public abstract ABoardElement GenerateRandomElement();

    public abstract List<ABoardElement> GenerateRandomElements(int count);

    /// <summary>True while at least one kind can be drawn.</summary>
    public abstract bool CanGenerate();

    /// <summary>True when pieces of <paramref name="kind"/> can still be drawn.</summary>
    public abstract bool Deals(Type kind);
}
