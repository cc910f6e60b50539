using Ostrel.Levels;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Ostrel.LevelEditor;

/// <summary>
/// The level on the editor's desk and its edit history. Every edit is one undo step: a paint stroke (press,
/// drag, release) counts as one edit however many cells it paints. Painting follows the board's rule that a
/// column has no gaps: a piece painted above a column's top lands on it, and a cleared piece lets the pieces
/// above fall. Main thread only.
/// </summary>
public sealed class EditedLevel
{
    private readonly List<LevelData> _undo = [];
    private readonly List<LevelData> _redo = [];
    private LevelData? _strokeStart;

    /// <param name="level">The level to edit; the editor works on a copy of it.</param>
    /// <param name="number">The number it saves under: its own, or the next free one for a new level.</param>
    /// <param name="isNew">True when the pack has no level of that number yet.</param>
    /// <param name="isDraft">True when it came from a draft file.</param>
    public EditedLevel(LevelData level, int number, bool isNew, bool isDraft = false)
    {
        IsDraft = isDraft;
        Level = level.Copy();
        Level.Number = number;
        while (Level.Grid.Count < LevelData.BOARD_WIDTH)
        {
            Level.Grid.Add([]);
        }
        IsNew = isNew;
    }

    public LevelData Level { get; private set; }

    public int Number => Level.Number;

    public bool IsNew { get; set; }

    /// <summary>True while the level goes to the drafts when saved: it came from one, or the designer chose so.</summary>
    public bool IsDraft { get; set; }

    /// <summary>Counts the changes: a check made at one revision says nothing about a later one.</summary>
    public int Revision { get; private set; }

    /// <summary>The revision last saved or opened.</summary>
    public int SavedRevision { get; set; }

    public bool HasUnsavedEdits => SavedRevision != Revision;

    /// <summary>The last finished check and the revision it checked; it stands for the level while the revision does.</summary>
    public CheckedRevision? LastCheck { get; set; }

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    /// <summary>Raised after every change of the level: an edit, an undo or a redo.</summary>
    public event Action? Changed;

    /// <summary>Starts a paint stroke: the paints until <see cref="EndStroke"/> make one undo step.</summary>
    public void BeginStroke() => _strokeStart ??= Level.Copy();

    public void EndStroke()
    {
        if (_strokeStart is not { } start)
        {
            return;
        }
        _strokeStart = null;
        if (!Same(start, Level))
        {
            Push(start);
        }
    }

    /// <summary>
    /// Puts <paramref name="kind"/> at the cell (NONE clears it); a cell above the column's top puts it on
    /// the top. False when nothing changed (the cell already held it, or a cell off the board).
    /// </summary>
    public bool Paint(int column, int row, ElementTypes kind)
    {
        if (column < 0 || column >= LevelData.BOARD_WIDTH || row < 0 || row >= LevelData.BOARD_HEIGHT)
        {
            return false;
        }
        return Edit(level =>
        {
            var cells = level.Grid[column];
            if (kind == ElementTypes.NONE)
            {
                if (row < cells.Count)
                {
                    cells.RemoveAt(row);
                }
            }
            else if (row < cells.Count)
            {
                cells[row] = kind;
            }
            else if (cells.Count < LevelData.BOARD_HEIGHT)
            {
                cells.Add(kind);
            }
        });
    }

    public bool SetThrows(int throws) => Edit(level => level.Throws = throws);

    public bool SetSeed(int seed) => Edit(level => level.Seed = seed);

    /// <summary>The weight <paramref name="kind"/> is dealt with; 0 when the level does not deal it.</summary>
    public int WeightOf(ElementTypes kind) => Level.Weights.FirstOrDefault(w => w.Kind == kind).Weight;

    /// <summary>Sets a kind's weight; a kind the level did not deal yet goes last in the generator's order.</summary>
    public bool SetWeight(ElementTypes kind, int weight) => Edit(level =>
    {
        var index = level.Weights.FindIndex(w => w.Kind == kind);
        if (index >= 0)
        {
            level.Weights[index] = new KindWeight(kind, weight);
        }
        else if (weight > 0)
        {
            level.Weights.Add(new KindWeight(kind, weight));
        }
    });

    /// <summary>The star thresholds a check found; not an edit of the designer's, so no undo step.</summary>
    public void SetStars(IReadOnlyList<int> stars)
    {
        if (!Level.Stars.SequenceEqual(stars))
        {
            Level.Stars = [.. stars];
            Changed?.Invoke();
        }
    }

    public bool Undo() => Step(_undo, _redo);

    public bool Redo() => Step(_redo, _undo);

    /// <summary>A copy of the level as it stands, for playing or saving.</summary>
    public LevelData Snapshot() => Level.Copy();

    // Two levels are the same when their files would be.
    private static bool Same(LevelData a, LevelData b) => LevelFile.Write(a) == LevelFile.Write(b);

    private bool Edit(Action<LevelData> change)
    {
        var before = _strokeStart is null ? Level.Copy() : null;
        var text = LevelFile.Write(Level);
        change(Level);
        if (LevelFile.Write(Level) == text)
        {
            return false;
        }
        if (before is not null)
        {
            Push(before);
        }
        else
        {
            Touch();
        }
        return true;
    }

    private void Push(LevelData before)
    {
        _undo.Add(before);
        _redo.Clear();
        Touch();
    }

    private bool Step(List<LevelData> from, List<LevelData> to)
    {
        EndStroke();
        if (from.Count == 0)
        {
            return false;
        }
        to.Add(Level.Copy());
        var number = Level.Number;
        Level = from[^1];
        Level.Number = number;
        from.RemoveAt(from.Count - 1);
        Touch();
        return true;
    }

    private void Touch()
    {
        Revision++;
        Changed?.Invoke();
    }
}
