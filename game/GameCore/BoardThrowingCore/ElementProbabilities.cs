using Ostrel.GameCore.BoardCore.BoardElement;

namespace Ostrel.GameCore.BoardThrowingCore;

/// <summary>A kind's weight for the generator; <see cref="Element"/> is a sample whose kind alone counts.</summary>
public struct ElementProbabilities
{
    public ABoardElement Element;

    public int ProbabilityPoints;

    public ElementProbabilities(ABoardElement element, int probabilityPoints)
    {
        Element = element;
        ProbabilityPoints = probabilityPoints;
    }
}
