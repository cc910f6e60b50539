using Engine.Desktop;
using Engine.Hosting;
using Engine.Storage;

namespace Desktop.Tests;

[Collection(InProcessCollection.Name)]
public sealed class WindowPlacementTests
{
    private const float Portrait = 720f / 1280f;
    private static readonly (int, int) Minimum = (180, 320);

    public static TheoryData<WindowBounds, WindowBounds?, WindowBounds> Cases => new()
    {
        // A 1366 x 768 screen with a 32-unit panel: 90% of the 736 left is 662 tall, and the window is centred.
        { new(0, 32, 1366, 736), null, new(497, 69, 372, 662) },
        // A wide work area's height rules; a tall and narrow one's width does.
        { new(0, 0, 1920, 1080), null, new(687, 54, 546, 972) },
        { new(0, 0, 400, 1000), null, new(20, 180, 360, 640) },
        // The place kept at the last quit, while it fits.
        { new(0, 0, 1920, 1080), new(100, 50, 400, 700), new(100, 50, 400, 700) },
        // Kept places that no longer fit, or are too small, give the default.
        { new(0, 32, 1366, 736), new(1200, 50, 400, 700), new(497, 69, 372, 662) },
        { new(0, 0, 1920, 1080), new(100, 50, 100, 100), new(687, 54, 546, 972) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_where_it_was_while_that_fits_else_at_the_largest_portrait_size_within_90_percent(WindowBounds workArea, WindowBounds? saved, WindowBounds expected) =>
        Assert.Equal(expected, WindowPlacement.Choose(workArea, Portrait, saved, Minimum));

    [Fact]
    public void The_place_is_kept_in_the_preference_store_and_an_unreadable_one_is_ignored()
    {
        EngineState.ResetForTests();
        WindowPlacement.Save(new WindowBounds(-10, 20, 300, 500));
        Assert.Equal(new WindowBounds(-10, 20, 300, 500), WindowPlacement.Load());

        Prefs.SetString(WindowPlacement.PrefsKey, "300 by 500");
        Assert.Null(WindowPlacement.Load());
    }
}
