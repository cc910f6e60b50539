using Ostrel.GameCore.BoardCore.BoardElement;

namespace Ostrel.GameCore.BoardCore.Board;

/// <summary>
/// The marks and lists a match pass works with, one set per thread rather than per board: passes never
/// overlap on one thread, and the level solver plays its positions on boards of its own. Sized for the
/// board's flat copy and grown when a larger board comes.
/// </summary>
internal sealed class PassScratch
{
    [ThreadStatic]
    private static PassScratch? t_scratch;

    // Per-slot marks, each valid while it equals its stamp: scheduled for clearing in the pass under way,
    // member of the group at hand, already collected above the group at hand.
    public int[] ToClearMarks = [];
    public int[] GroupMarks = [];
    public int[] AboveMarks = [];
    public int PassStamp;
    public int GroupStamp;

    // One group's steps: the group of a basic piece, the members' slots in group order, the lowest member's
    // slot per column, the slots above the group bucketed by row, and the pieces touching the group.
    public readonly List<ABoardElement> Group = new();
    public readonly List<int> GroupSlots = new();
    public int[] LowestMember = [];
    public int[] AboveByRow = [];
    public int[] AboveInRow = [];
    public readonly List<ABoardElement> Surroundings = new();

    /// <summary>This thread's scratch, ready for a pass on <paramref name="flat"/>.</summary>
    public static PassScratch For(FlatBoard flat)
    {
        var scratch = t_scratch ??= new PassScratch();
        scratch.Fit(flat);
        scratch.PassStamp++;
        return scratch;
    }

    private void Fit(FlatBoard flat)
    {
        if (ToClearMarks.Length < flat.Size)
        {
            // Marks for every slot of the copy, border included; lists for at most every piece.
            var pieces = flat.Width * flat.Height;
            ToClearMarks = new int[flat.Size];
            GroupMarks = new int[flat.Size];
            AboveMarks = new int[flat.Size];
            AboveByRow = new int[pieces];
            GroupSlots.EnsureCapacity(pieces);
            Surroundings.EnsureCapacity(4 * pieces);
        }
        if (LowestMember.Length < flat.Width)
        {
            LowestMember = new int[flat.Width];
        }
        if (AboveInRow.Length < flat.Height)
        {
            AboveInRow = new int[flat.Height];
        }
    }
}
