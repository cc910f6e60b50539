/*
 * Checks two fixed-capacity collections past the point where they are full: RecentList through its
 * snapshots, and Ring through the slot that Next hands back by reference.
 */
using Engine.Collections;

namespace Engine.Tests.Collections;

public sealed class RecentListTests
{
    [Fact]
    public void A_full_list_drops_its_oldest_keeps_the_order_across_the_wrap_and_starts_afresh_after_clear()
    {
        var recent = new RecentList<int>(capacity: 3);
        Assert.Empty(recent.Snapshot());

        foreach (var item in new[] { 1, 2, 3, 4, 5, 6, 7 })
        {
            recent.Add(item);
        }
        Assert.Equal([5, 6, 7], recent.Snapshot());

        recent.Clear();
        recent.Add(8);
        recent.Add(9);
        Assert.Equal([8, 9], recent.Snapshot());
    }

    [Fact]
    public void A_ring_hands_back_the_oldest_slot_as_it_was_left_and_refuses_an_index_past_its_count()
    {
        var ring = new Ring<int[]>(capacity: 2);
        ring.Next() = [1];
        ring.Next() = [2];

        // Nothing is assigned this time, so the third Next shows what the reused slot still holds.
        // The count stays 2, which makes index 2 the first invalid one.
        Assert.Equal([1], ring.Next());
        Assert.Equal([2], ring[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[2]);
    }
}
