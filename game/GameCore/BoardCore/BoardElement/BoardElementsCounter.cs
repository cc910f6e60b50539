using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ostrel.GameCore.BoardCore.BoardElement;

/// <summary>Counts the board's pieces per kind and tells when a kind, or the last kind, has left.</summary>
public class BoardElementsCounter
{
    private readonly Dictionary<Type, int> _totals = new(KindComparer.Instance);

    public event Action<Type>? OnElementFinished;

    public event Action? OnBoardEmptied;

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

    /// <summary>Forgets every count, without a signal.</summary>
    public void Clear() => _totals.Clear();

    public void Increase(ABoardElement? element)
    {
        if (element is null)
        {
            return;
        }
        CollectionsMarshal.GetValueRefOrAddDefault(_totals, element.Kind, out _)++;
    }

    public void Decrease(ABoardElement? element)
    {
        if (element is null)
        {
            return;
        }
        var kind = element.Kind;
        // One lookup for the read and the write: a pass removes every piece it clears through here.
        ref var count = ref CollectionsMarshal.GetValueRefOrNullRef(_totals, kind);
        if (Unsafe.IsNullRef(ref count))
        {
            throw new InvalidOperationException(
                $"[BoardElementsCounter] Decreasing the number of elements of type {kind.FullName} is impossible. It is not counted");
        }
        if (count > 1)
        {
            count--;
            return;
        }
        _totals.Remove(kind);
        if (_totals.Count == 0)
        {
            OnBoardEmptied?.Invoke();
        }
        else
        {
            OnElementFinished?.Invoke(kind);
        }
    }

    // Kinds are compared by identity; the hash is the type's handle, which reads a field, where a type's own
    // hash is asked of the runtime on every call (a pass counts down every piece it clears).
    private sealed class KindComparer : IEqualityComparer<Type>
    {
        public static readonly KindComparer Instance = new();

        public bool Equals(Type? x, Type? y) => ReferenceEquals(x, y);

        public int GetHashCode(Type kind) => kind.TypeHandle.Value.GetHashCode();
    }
}
