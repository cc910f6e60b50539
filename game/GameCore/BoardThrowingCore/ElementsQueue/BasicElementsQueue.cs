using System.Runtime.InteropServices;
using Ostrel.GameCore.BoardCore.BoardElement;

namespace Ostrel.GameCore.BoardThrowingCore.ElementsQueue;

/// <summary>
/// Counts the throws left and keeps a short buffer of pieces drawn ahead; entry i is the piece of the
/// (i + 1)-th next throw. The buffer never holds more pieces than there are throws left, and grows past
/// <see cref="MAX_GENERATED_ELEMENTS"/> only when someone peeks further ahead.
/// </summary>
public class BasicElementsQueue : AElementsQueue
{
    public const int MAX_GENERATED_ELEMENTS = 10;

    private readonly List<ABoardElement> _nextElements = new(MAX_GENERATED_ELEMENTS);
    private int _remainingElements;

    private AElementsGenerator Generator =>
        _generator ?? throw new InvalidOperationException("The queue has no generator.");

    public override void IncrementRemainingCount(int count)
    {
        _remainingElements += count;
        FillQueueUntilReachCount(_remainingElements, force: false);
        NotifyQueueHasChanged();
    }

    public override int GetQueuedCount() => _nextElements.Count;

    public override int GetRemainingCount() => _remainingElements;

    public override ABoardElement Peek(int index)
    {
        if (index < 0 || index >= _remainingElements)
        {
            throw new InvalidOperationException("No more elements in the queue");
        }
        if (index >= _nextElements.Count)
        {
            FillQueueUntilReachCount(index + 1, force: true);
        }
        return _nextElements[index];
    }

    public override ABoardElement Pop()
    {
        var element = _nextElements[0];
        _nextElements.RemoveAt(0);
        _remainingElements--;
        NotifyQueueHasChanged();
        if (_remainingElements == 0)
        {
            NotifyQueueIsEmpty();
        }
        return element;
    }

    public override void PushBack(IEnumerable<ABoardElement> elements)
    {
        var before = _nextElements.Count;
        _nextElements.AddRange(elements);
        _remainingElements += _nextElements.Count - before;
        NotifyQueueHasChanged();
    }

    /// <summary>
    /// Holds exactly <paramref name="pieces"/> as the throws left, as a new queue given them by
    /// <see cref="PushBack"/> does; the level solver replays many positions on one queue.
    /// </summary>
    public void Reset(ReadOnlySpan<ABoardElement> pieces)
    {
        CollectionsMarshal.SetCount(_nextElements, pieces.Length);
        pieces.CopyTo(CollectionsMarshal.AsSpan(_nextElements));
        _remainingElements = pieces.Length;
        NotifyQueueHasChanged();
    }

    public override void InsertAtFront(ABoardElement element)
    {
        _nextElements.Insert(0, element);
        _remainingElements++;
        NotifyQueueHasChanged();
    }

    /// <summary>An index equal to the throws left is accepted and replaces nothing.</summary>
    public override void Replace(int index, ABoardElement replacement)
    {
        if (index < 0 || index > _remainingElements)
        {
            throw new InvalidOperationException();
        }
        FillQueueUntilReachCount(_remainingElements, force: false);
        if (index < _nextElements.Count)
        {
            _nextElements[index] = replacement;
        }
        NotifyQueueHasChanged();
    }

    /// <summary>
    /// Stops dealing the kind and replaces its buffered pieces. This runs in the middle of a match pass, so
    /// when no dealable kind is left it must not fail: the queue keeps its throws and pieces as they are (the
    /// thrower ends the level then).
    /// </summary>
    public override void ElementFinished(Type elementType)
    {
        var generator = Generator;
        generator.RemoveProbability(new ElementProbabilities(BoardElementFactory.Create(elementType), 0));
        if (!generator.CanGenerate())
        {
            return;
        }
        // Replace may refill the buffer, so its length is read again at every step.
        for (var i = 0; i < _nextElements.Count; i++)
        {
            if (_nextElements[i].GetType() == elementType)
            {
                Replace(i, generator.GenerateRandomElement());
            }
        }
    }

    private void FillQueueUntilReachCount(int countToReach, bool force)
    {
        if (_nextElements.Count >= countToReach)
        {
            return;
        }
        var target = force ? countToReach : Math.Min(countToReach, MAX_GENERATED_ELEMENTS);
        if (target > _nextElements.Count)
        {
            _nextElements.AddRange(Generator.GenerateRandomElements(target - _nextElements.Count));
        }
    }
}
