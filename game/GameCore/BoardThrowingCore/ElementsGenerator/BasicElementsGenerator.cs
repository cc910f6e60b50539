using Engine.Random;
using Ostrel.GameCore.BoardCore.BoardElement;

namespace Ostrel.GameCore.BoardThrowingCore.ElementsGenerator;

/// <summary>
/// Weighted draw over element kinds. Entries keep the order they were added in; a kind entered twice counts
/// twice. Drawing with no entry left fails with "Cannot build with no items.".
/// </summary>
public class BasicElementsGenerator : AElementsGenerator
{
    private const int SELECTOR_CAPACITY = 32;

    private readonly WeightedRandomSelector<Type> _selector;

    /// <summary>Seeded from the tick count, so draws differ from run to run.</summary>
    public BasicElementsGenerator()
        : this(Environment.TickCount)
    {
    }

    /// <summary>A fixed seed replays the same draws.</summary>
    public BasicElementsGenerator(int seed)
        : this(new System.Random(seed))
    {
    }

    /// <summary>Draws from <paramref name="random"/>: one uniform number per piece.</summary>
    public BasicElementsGenerator(System.Random random)
    {
        _selector = new WeightedRandomSelector<Type>(random, SELECTOR_CAPACITY);
    }

    public override void AddProbabilities(IEnumerable<ElementProbabilities> probs)
    {
        foreach (var prob in probs)
        {
            _selector.Add(prob.Element.GetType(), prob.ProbabilityPoints);
        }
    }

    /// <summary>Removes every kind, keeping the random source: the generator is then as a new one on it.</summary>
    public void ClearProbabilities() => _selector.Clear();

    public override void RemoveProbability(ElementProbabilities probs) => _selector.Remove(probs.Element.GetType());

    public override ABoardElement GenerateRandomElement()
    {
        _selector.Build();
        return BoardElementFactory.Create(_selector.Draw());
    }

    public override List<ABoardElement> GenerateRandomElements(int count)
    {
        _selector.Build();
        var elements = new List<ABoardElement>(Math.Max(count, 0));
        for (var i = 0; i < count; i++)
        {
            elements.Add(BoardElementFactory.Create(_selector.Draw()));
        }
        return elements;
    }

    public override bool CanGenerate() => _selector.Count > 0;

    public override bool Deals(Type kind) => _selector.Contains(kind);
}
