using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ostrel.GameCore.BoardCore.BoardElement;

/// <summary>Counts the board's pieces per kind and tells when a kind, or the last kind, has left.</summary>
public class BoardElementsCounter
{
    private readonly Dictionary<Type, int> _totals = new(KindComparer.Instance);
    private readonly Type?[] _recountKinds = new Type?[8];
    private readonly int[] _recountCounts = new int[8];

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

    /// <summary>Counts exactly <paramref name="elements"/>, forgetting the counts before, without a signal.</summary>
    public void Recount(ReadOnlySpan<ABoardElement> elements)
    {
        _totals.Clear();
        // A board holds few kinds: they are counted in a short table first, so that each kind costs one
        // lookup rather than each piece.
        var kinds = 0;
        for (var i = 0; i < elements.Length; i++)
        {
            var kind = elements[i].Kind;
            var known = 0;
            while (known < kinds && !ReferenceEquals(_recountKinds[known], kind))
            {
                known++;
            }
            if (known == _recountKinds.Length)
            {
                Increase(elements[i]);
                continue;
            }
            if (known == kinds)
            {
                _recountKinds[kinds] = kind;
                _recountCounts[kinds++] = 0;
            }
            _recountCounts[known]++;
        }
        for (var k = 0; k < kinds; k++)
        {
            CollectionsMarshal.GetValueRefOrAddDefault(_totals, _recountKinds[k]!, out _) += _recountCounts[k];
            _recountKinds[k] = null;
        }
    }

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
