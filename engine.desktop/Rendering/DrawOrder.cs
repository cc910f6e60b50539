namespace Engine.Desktop.Rendering;

/// <summary>
/// Orders a frame's commands into as few runs of one way of drawing (a program, a blending state) as it can:
/// a command moves forward, into an earlier run of its own way, past every command it does not overlap, so
/// whatever overlaps keeps its order and the pixels come out the same. The scene's cells alternate a square
/// and a symbol, and labels sit on buttons: drawn as listed, each change of program is a draw call of its own,
/// and under software GL each call costs setting up.
/// </summary>
internal sealed class DrawOrder
{
    private readonly List<Run> _runs = [];
    private readonly List<int> _order = [];
    private int _used;

    /// <summary>
    /// The order in which to draw commands 0 .. n-1, given each one's way of drawing and the area it may touch
    /// (anti-aliased rims included). Reused by the next call.
    /// </summary>
    public List<int> Arrange(ReadOnlySpan<byte> ways, ReadOnlySpan<Box> areas)
    {
        _used = 0;
        for (var command = 0; command < ways.Length; command++)
        {
            var area = areas[command];
            // The last run holding something this command overlaps: the command must come after it.
            var after = _used - 1;
            while (after >= 0 && !_runs[after].Overlaps(area, areas))
            {
                after--;
            }
            var target = Math.Max(after, 0);
            while (target < _used && _runs[target].Way != ways[command])
            {
                target++;
            }
            if (target == _used)
            {
                Start(ways[command]);
            }
            _runs[target].Add(command, area);
        }
        _order.Clear();
        for (var i = 0; i < _used; i++)
        {
            _order.AddRange(_runs[i].Commands);
        }
        return _order;
    }

    private void Start(byte way)
    {
        if (_used == _runs.Count)
        {
            _runs.Add(new Run());
        }
        _runs[_used++].Reset(way);
    }

    private static bool Overlap(Box a, Box b) => a.Left < b.Right && b.Left < a.Right && a.Bottom < b.Top && b.Bottom < a.Top;

    /// <summary>Commands drawn one after another in one way; their bounds make most overlap tests one compare.</summary>
    private sealed class Run
    {
        private Box _bounds;

        public byte Way { get; private set; }

        public List<int> Commands { get; } = [];

        public void Reset(byte way)
        {
            Way = way;
            Commands.Clear();
        }

        public void Add(int command, Box area)
        {
            _bounds = Commands.Count == 0 ? area : _bounds.Union(area);
            Commands.Add(command);
        }

        public bool Overlaps(Box area, ReadOnlySpan<Box> areas)
        {
            if (!Overlap(_bounds, area))
            {
                return false;
            }
            foreach (var command in Commands)
            {
                if (Overlap(areas[command], area))
                {
                    return true;
                }
            }
            return false;
        }
    }
}
