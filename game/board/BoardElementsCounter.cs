/*
 * Tallies pieces by runtime type: Initializate and Increase add, Decrease takes away and raises
 * the events. A kind has an entry only while its count is at least 1, so an empty dictionary means
 * no pieces are left.
 */
namespace Ostrel.GameCore.BoardCore.BoardElement;

/// <summary>Counts the board's pieces per kind and tells when a kind, or the last kind, has left.</summary>
public class BoardElementsCounter
{
    private readonly Dictionary<Type, int> _totals = new();

    public event Action<Type>? OnElementFinished;

    public event Action? OnBoardEmptied;

    /// <summary>
    /// Adds to the totals already held without clearing them; null cells are skipped.
    /// </summary>
    public void Initializate(IEnumerable<IEnumerable<ABoardElement?>> grid)
    {
        foreach (var column in grid)
        {
            foreach (var element in column)
            {
                Increase(element);
            }
        }
    }

    public void Increase(ABoardElement? element)
    {
        if (element is null)
        {
            return;
        }
        var kind = element.GetType();
        _totals[kind] = _totals.GetValueOrDefault(kind) + 1;
    }

    public void Decrease(ABoardElement? element)
    {
        if (element is null)
        {
            return;
        }
        var kind = element.GetType();
        if (!_totals.TryGetValue(kind, out var count))
        {
            throw new InvalidOperationException(
                $"[BoardElementsCounter] Decreasing the number of elements of type {kind.FullName} is impossible. It is not counted");
        }
        if (count > 1)
        {
            _totals[kind] = count - 1;
            return;
        }
        _totals.Remove(kind);
        // The last kind raises OnBoardEmptied alone: with totals A 1 and B 1, removing A raises
        // OnElementFinished, then removing B raises only OnBoardEmptied.
        if (_totals.Count == 0)
        {
            OnBoardEmptied?.Invoke();
        }
        else
        {
            OnElementFinished?.Invoke(kind);
        }
    }
}
