/*
 * Checks the queue of upcoming throws, which counts the throws left and buffers pieces for the
 * first of them, drawing more from its generator when needed. QueueFixture builds queues from
 * letters, records the Changed and Empty events in order and reads the buffer back as letters.
 * Fixed examples cover filling, peeking, popping, replacing, adding and finished kinds. A property
 * test then mixes these operations at random and checks after every step that the buffer is no
 * longer than the throws left.
 */
using FsCheck.Xunit;
using Game.Tests.Board;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.BoardThrowingCore.ElementsQueue;
using Ostrel.GameState.GameStateSystem;
using static Game.Tests.Throwing.QueueFixture;

namespace Game.Tests.Throwing;

public class BasicElementsQueueTests
{
    public BasicElementsQueueTests() => GameProcessState.ResetForTests();

    [Theory]
    [InlineData(10, 10)]
    [InlineData(25, 10)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void Adding_throws_fills_the_buffer_up_to_ten(int count, int buffered)
    {
        var queue = new BasicElementsQueue();
        queue.SetGenerator(Generator("BRG"));
        var events = Record(queue);

        // The buffer gets the smaller of the count and ten: 25 throws give 10 pieces, 3 give 3.
        // One Changed is raised per call, even when 0 is added.
        queue.IncrementRemainingCount(count);

        Assert.Equal(buffered, queue.GetQueuedCount());
        Assert.Equal(count, queue.GetRemainingCount());
        Assert.Equal(new[] { "Changed" }, events);
    }

    [Fact]
    public void Peeking_past_the_buffer_draws_just_enough_and_past_the_throws_fails()
    {
        var queue = new BasicElementsQueue();
        queue.SetGenerator(Generator("BRG"));
        queue.IncrementRemainingCount(25);
        var firstTen = Enumerable.Range(0, 10).Select(queue.Peek).ToList();
        var events = Record(queue);

        // Index 12 needs 13 pieces, so three are drawn on top of the ten buffered. They stay in
        // the buffer, which is why peeking again returns the same piece, and no event is raised.
        var thirteenth = queue.Peek(12);

        Assert.Equal(13, queue.GetQueuedCount());
        Assert.Same(thirteenth, queue.Peek(12));
        Assert.Equal(firstTen, Enumerable.Range(0, 10).Select(queue.Peek));
        // With 25 throws left the last valid index is 24. A failed peek must not draw anything, so
        // the buffer still holds 13 afterwards.
        foreach (var index in new[] { 25, 26, -1 })
        {
            Assert.Equal("No more elements in the queue", Assert.ThrowsAny<Exception>(() => queue.Peek(index)).Message);
        }
        Assert.Equal(13, queue.GetQueuedCount());
        Assert.Empty(events);
    }

    [Fact]
    public void Popping_every_throw_signals_the_empty_queue_once_after_the_last_change()
    {
        var queue = new BasicElementsQueue();
        queue.SetGenerator(Generator("BRG"));
        queue.IncrementRemainingCount(10);
        var events = Record(queue);

        for (var i = 0; i < 10; i++)
        {
            var next = queue.Peek(0);
            Assert.Same(next, queue.Pop());
        }

        Assert.Equal(Enumerable.Repeat("Changed", 10).Append("Empty"), events);
        Assert.Equal(0, queue.GetQueuedCount());
        Assert.Equal("No more elements in the queue", Assert.ThrowsAny<Exception>(() => queue.Peek(0)).Message);
        // Popping an empty queue fails with a different exception from peeking, which reports its
        // own message.
        Assert.Throws<ArgumentOutOfRangeException>(() => queue.Pop());
    }

    [Theory]
    [InlineData(0, "xBG")]
    [InlineData(2, "RBx")]
    [InlineData(3, "RBG")]
    [InlineData(4, null)]
    [InlineData(-1, null)]
    public void Replace_accepts_an_index_up_to_the_throws_left(int index, string? after)
    {
        // Three throws are left. Index 3, equal to that count, is accepted and raises Changed, yet
        // the three buffered pieces stay as they were; 4 and -1 fail without an event.
        var queue = Queue("BRG", "RBG");
        var events = Record(queue);
        var replacement = new YellowBasicBoardElement();

        if (after is null)
        {
            Assert.ThrowsAny<Exception>(() => queue.Replace(index, replacement));
            Assert.Empty(events);
            Assert.Equal("RBG", Buffered(queue));
            return;
        }
        queue.Replace(index, replacement);

        // The x in the expected text marks where the Yellow goes; RBG has no Yellow of its own, so
        // it can't be mistaken for another piece.
        Assert.Equal(after.Replace('x', 'Y'), Buffered(queue));
        Assert.Equal(new[] { "Changed" }, events);
    }

    [Fact]
    public void Pieces_can_be_added_at_either_end_with_their_throws()
    {
        var queue = Queue("B", "RG");
        var events = Record(queue);

        // Added pieces bring their own throws: 2 + 1 + 2 = 5. The two pushed together raise a
        // single Changed.
        queue.InsertAtFront(new YellowBasicBoardElement());
        queue.PushBack([new BlueBasicBoardElement(), new BlueBasicBoardElement()]);

        Assert.Equal("YRGBB", Buffered(queue));
        Assert.Equal(5, queue.GetRemainingCount());
        Assert.Equal(new[] { "Changed", "Changed" }, events);
    }

    [Fact]
    public void A_finished_kind_is_replaced_in_the_buffer_and_never_dealt_again()
    {
        var queue = Queue("RG", "RBR");
        var events = Record(queue);

        // The Reds at both ends of RBR are swapped for Green, the only kind still dealt, with one
        // Changed per piece. The Blue stays, although this generator never dealt it.
        queue.ElementFinished(typeof(RedBasicBoardElement));

        Assert.Equal("GBG", Buffered(queue));
        Assert.Equal(new[] { "Changed", "Changed" }, events);
        // Raises the throws to 33, so that peeking at all of them below forces new draws as well
        // as reading the buffer.
        queue.IncrementRemainingCount(30);
        Assert.DoesNotContain('R', Enumerable.Range(0, 33).Select(i => Layout.Letter(queue.Peek(i))));
    }

    [Fact]
    public void A_finished_kind_with_nothing_buffered_only_stops_being_dealt()
    {
        var queue = Queue("RG", "RBR");
        var events = Record(queue);

        queue.ElementFinished(typeof(GreenBasicBoardElement));

        Assert.Empty(events);
        Assert.Equal("RBR", Buffered(queue));
        queue.IncrementRemainingCount(30);
        // Skips the three pieces pushed by hand and looks at the 30 drawn after Green was
        // finished, which can only be Red.
        Assert.Equal(new string('R', 30), string.Concat(Enumerable.Range(3, 30).Select(i => Layout.Letter(queue.Peek(i)))));
    }

    [Fact]
    public void When_no_dealable_kind_is_left_the_queue_keeps_its_throws_and_pieces()
    {
        var queue = new BasicElementsQueue();
        queue.SetGenerator(Generator("R"));
        queue.IncrementRemainingCount(12);
        var events = Record(queue);

        // Nothing can replace the ten buffered Reds, so they stay, along with the two throws not
        // yet drawn.
        queue.ElementFinished(typeof(RedBasicBoardElement));

        Assert.Empty(events);
        Assert.Equal((10, 12), (queue.GetQueuedCount(), queue.GetRemainingCount()));
    }

    /// <summary>
    /// Random sequences of the queue's operations never buffer more pieces than throws are left. Once every
    /// kind has finished, a refill outside a match pass may fail with the generator's error, and only then.
    /// </summary>
    [Property(MaxTest = 300)]
    public void The_buffer_never_exceeds_the_throws_left(int seed)
    {
        // One seed drives both the operations and the draws, so a failing run can be repeated from
        // that number alone.
        var random = new Random(seed);
        var generator = Generator("BRG", seed);
        var queue = new BasicElementsQueue();
        queue.SetGenerator(generator);
        var kinds = new[] { typeof(BlueBasicBoardElement), typeof(RedBasicBoardElement), typeof(GreenBasicBoardElement) };

        for (var step = 0; step < 60; step++)
        {
            try
            {
                RandomOperation(queue, random, kinds);
            }
            catch (InvalidOperationException error) when (!generator.CanGenerate() && error.Message == "Cannot build with no items.")
            {
            }
            // Runs after a tolerated failure too, so a refill that throws halfway may not leave
            // the buffer longer than the throws left.
            Assert.InRange(queue.GetQueuedCount(), 0, queue.GetRemainingCount());
        }
    }

    private static void RandomOperation(BasicElementsQueue queue, Random random, Type[] kinds)
    {
        // Read before the operation, because it decides which indexes below are valid.
        var remaining = queue.GetRemainingCount();
        switch (random.Next(7))
        {
            case 0:
                queue.IncrementRemainingCount(random.Next(0, 13));
                break;
            case 1:
                // Gives -1 up to remaining + 1, so both sides of the valid range come up: with 3
                // throws left, 0 to 2 must succeed and -1, 3 and 4 must fail.
                var peek = random.Next(-1, remaining + 2);
                if (peek >= 0 && peek < remaining)
                {
                    queue.Peek(peek);
                }
                else
                {
                    Assert.ThrowsAny<Exception>(() => queue.Peek(peek));
                }
                break;
            // Two of the seven numbers lead here, so pops come up twice as often as any other
            // operation and the queue also runs down.
            case 2 or 3:
                if (remaining > 0)
                {
                    // The arguments are evaluated left to right, so the front piece is peeked
                    // before it is popped.
                    Assert.Same(queue.Peek(0), queue.Pop());
                }
                break;
            case 4:
                var replace = random.Next(-1, remaining + 2);
                // Unlike Peek, Replace also accepts an index equal to the throws left.
                if (replace >= 0 && replace <= remaining)
                {
                    queue.Replace(replace, Layout.Piece('Y'));
                }
                else
                {
                    Assert.ThrowsAny<Exception>(() => queue.Replace(replace, Layout.Piece('Y')));
                }
                break;
            case 5:
                // The same kind may be picked again in a later step, so finishing a kind twice is
                // covered as well.
                queue.ElementFinished(kinds[random.Next(kinds.Length)]);
                break;
            case 6:
                if (random.Next(2) == 0)
                {
                    queue.InsertAtFront(Layout.Piece('Y'));
                }
                else
                {
                    // Pushes zero to three pieces, so an empty push is tried too.
                    queue.PushBack(Enumerable.Range(0, random.Next(0, 4)).Select(_ => Layout.Piece('Y')));
                }
                break;
        }
    }
}
