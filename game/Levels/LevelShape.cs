using System.Text;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Ostrel.Levels;

/// <summary>
/// What a level's starting grid looks like to a player: the biggest group of one kind already touching (the
/// board clears only around pieces thrown or fallen, so a starting group of three stays and reads as a fault),
/// and a key that is the same for two grids that differ only by a swap of kinds or a mirror.
/// </summary>
public static class LevelShape
{
    /// <summary>The pieces of the biggest group of one kind that touch across or up and down; 0 for an empty grid.</summary>
    public static int BiggestStartingGroup(IReadOnlyList<IReadOnlyList<ElementTypes>> grid)
    {
        var seen = new HashSet<(int X, int Y)>();
        var biggest = 0;
        for (var x = 0; x < grid.Count; x++)
        {
            for (var y = 0; y < grid[x].Count; y++)
            {
                if (seen.Add((x, y)))
                {
                    biggest = Math.Max(biggest, Flood(grid, x, y, seen));
                }
            }
        }
        return biggest;
    }

    /// <summary>The grid's key, the same for every swap of kinds and for its mirror image.</summary>
    public static string Key(IReadOnlyList<IReadOnlyList<ElementTypes>> grid)
    {
        var columns = Enumerable.Range(0, LevelData.BOARD_WIDTH)
            .Select(x => x < grid.Count ? grid[x] : (IReadOnlyList<ElementTypes>)[])
            .ToList();
        var mirrored = Enumerable.Reverse(columns).ToList();
        var key = Relabelled(columns);
        var mirror = Relabelled(mirrored);
        return string.CompareOrdinal(key, mirror) <= 0 ? key : mirror;
    }

    // Kinds renamed a, b, c... in the order they are first met, column by column from the bottom.
    private static string Relabelled(IReadOnlyList<IReadOnlyList<ElementTypes>> columns)
    {
        var names = new Dictionary<ElementTypes, char>();
        var key = new StringBuilder(64);
        foreach (var column in columns)
        {
            foreach (var kind in column)
            {
                if (!names.TryGetValue(kind, out var name))
                {
                    name = (char)('a' + names.Count);
                    names[kind] = name;
                }
                key.Append(name);
            }
            key.Append('|');
        }
        return key.ToString();
    }

    private static int Flood(IReadOnlyList<IReadOnlyList<ElementTypes>> grid, int x, int y, HashSet<(int X, int Y)> seen)
    {
        var kind = grid[x][y];
        var open = new Stack<(int X, int Y)>();
        open.Push((x, y));
        var size = 0;
        while (open.Count > 0)
        {
            var (cx, cy) = open.Pop();
            size++;
            foreach (var (nx, ny) in new[] { (cx - 1, cy), (cx + 1, cy), (cx, cy - 1), (cx, cy + 1) })
            {
                if (nx >= 0 && nx < grid.Count && ny >= 0 && ny < grid[nx].Count && grid[nx][ny] == kind && seen.Add((nx, ny)))
                {
                    open.Push((nx, ny));
                }
            }
        }
        return size;
    }
}
