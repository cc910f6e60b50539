/*
 * Covers two edges of BoardElementsCounter: decreasing a kind that was not counted throws, and a
 * null element is ignored in both directions.
 */
using Ostrel.GameCore.BoardCore.BoardElement;

namespace Game.Tests.Board;

public class BoardElementsCounterTests
{
    [Fact]
    public void Decreasing_an_uncounted_kind_fails_with_its_full_name()
    {
        var counter = new BoardElementsCounter();
        counter.Increase(new RedBasicBoardElement());

        var error = Assert.ThrowsAny<Exception>(() => counter.Decrease(new YellowBasicBoardElement()));

        Assert.Equal(
            "[BoardElementsCounter] Decreasing the number of elements of type "
            + "Ostrel.GameCore.BoardCore.BoardElement.YellowBasicBoardElement is impossible. It is not counted",
            error.Message);
    }

    [Fact]
    public void No_element_is_neither_counted_nor_uncounted()
    {
        var counter = new BoardElementsCounter();
        var raised = 0;
        counter.OnBoardEmptied += () => raised++;
        counter.OnElementFinished += _ => raised++;

        counter.Increase(null);
        counter.Decrease(null);
        counter.Increase(new RedBasicBoardElement());
        counter.Decrease(new RedBasicBoardElement());

        // Both events feed one tally. The null calls add nothing, and taking the only Red from 1
        // to 0 raises exactly one of the two.
        Assert.Equal(1, raised);
    }
}
