namespace Engine.Random;

/// <summary>
/// Draws items with a chance proportional to their weights. Entries keep the order they were added in;
/// the same item may be entered more than once and each entry counts. <see cref="Build"/> must run after
/// the entries change and before drawing.
/// </summary>
public sealed class WeightedRandomSelector<T>
{
    private readonly System.Random _random;
    private readonly List<(T Item, double Weight)> _entries;
    private double[] _cumulative = [];
    private bool _built;

    public WeightedRandomSelector(System.Random random, int capacity = 32)
    {
        ArgumentNullException.ThrowIfNull(random);
        _random = random;
        _entries = new List<(T, double)>(capacity);
    }

    public int Count => _entries.Count;

    /// <summary>True when some entry holds <paramref name="item"/>.</summary>
    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>Adds an entry; an item with weight 0 is not added.</summary>
    public void Add(T item, double weight)
    {
        if (weight < 0 || double.IsNaN(weight) || double.IsInfinity(weight))
        {
            throw new ArgumentOutOfRangeException(nameof(weight), weight, "Weight must be a finite number of zero or more.");
        }
        if (weight == 0)
        {
            return;
        }
        _entries.Add((item, weight));
        _built = false;
    }

    /// <summary>Removes every entry; the random source stays.</summary>
    public void Clear()
    {
        _entries.Clear();
        _built = false;
    }

    /// <summary>Removes the first entry of <paramref name="item"/> together with its weight; nothing when absent.</summary>
    public void Remove(T item)
    {
        var index = IndexOf(item);
        if (index >= 0)
        {
            _entries.RemoveAt(index);
            _built = false;
        }
    }

    /// <summary>Rebuilds the cumulative table from the current entries, keeping the random source.</summary>
    public void Build()
    {
        if (_entries.Count == 0)
        {
            _built = false;
            throw new InvalidOperationException("Cannot build with no items.");
        }
        if (_cumulative.Length != _entries.Count)
        {
            _cumulative = new double[_entries.Count];
        }
        var total = 0.0;
        foreach (var entry in _entries)
        {
            total += entry.Weight;
        }
        var running = 0.0;
        for (var i = 0; i < _entries.Count; i++)
        {
            running += _entries[i].Weight;
            _cumulative[i] = running / total;
        }
        // Rounding may leave the last value a hair under 1; u may never fall past the table.
        _cumulative[^1] = 1.0;
        _built = true;
    }

    /// <summary>Draws one item: the first entry whose cumulative value is at least a uniform u in [0, 1).</summary>
    public T Draw()
    {
        if (!_built)
        {
            throw new InvalidOperationException("The selector must be built after its entries change and before drawing.");
        }
        var u = _random.NextDouble();
        for (var i = 0; i < _cumulative.Length; i++)
        {
            if (_cumulative[i] >= u)
            {
                return _entries[i].Item;
            }
        }
        return _entries[^1].Item;
    }

    // A loop rather than a predicate: the level solver asks this on every kind that leaves its board.
    private int IndexOf(T item)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < _entries.Count; i++)
        {
            if (comparer.Equals(_entries[i].Item, item))
            {
                return i;
            }
        }
        return -1;
    }
}
