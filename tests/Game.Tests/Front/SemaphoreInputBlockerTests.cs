/*
 * Runs short sequences of block and release calls against SemaphoreInputBlocker to pin down that
 * it counts them rather than keeping a flag.
 */
using Ostrel.Input;

namespace Game.Tests.Front;

public class SemaphoreInputBlockerTests
{
    // Each character is one call: b = BlockInput, r = ReleaseInputBlock.
    [Theory]
    [InlineData("", true)]
    [InlineData("b", false)]
    [InlineData("br", true)]
    [InlineData("bbr", false)]
    [InlineData("r", true)]
    [InlineData("rb", true)]
    [InlineData("rbb", false)]
    public void Input_is_enabled_exactly_when_releases_have_caught_up_with_blocks(string calls, bool enabled)
    {
        var blocker = new SemaphoreInputBlocker();
        foreach (var call in calls)
        {
            if (call == 'b')
            {
                blocker.BlockInput();
            }
            else
            {
                blocker.ReleaseInputBlock();
            }
        }

        // An early release is remembered: "rb" balances out to enabled, while "rbb" has one block
        // too many.
        Assert.Equal(enabled, blocker.IsInputEnabled());
    }
}
