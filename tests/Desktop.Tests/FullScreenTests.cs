/*
 * Checks the two decisions behind full screen that need no window: whether a key press toggles it,
 * and which mode the kept preference asks for at the start.
 */
using Engine.Desktop;
using Engine.Hosting;
using Engine.Logging;
using Engine.Storage;
using Raylib_cs;

namespace Desktop.Tests;

[Collection(InProcessCollection.Name)]
public sealed class FullScreenTests
{
    [Theory]
    [InlineData(KeyboardKey.F11, false, true)]
    [InlineData(KeyboardKey.F11, true, true)]
    [InlineData(KeyboardKey.Enter, true, true)]
    [InlineData(KeyboardKey.KpEnter, true, true)]
    // Enter alone is the game's (the first button of a screen); Alt with another key is not the window's.
    [InlineData(KeyboardKey.Enter, false, false)]
    [InlineData(KeyboardKey.F10, true, false)]
    public void F11_and_Alt_Enter_toggle_and_nothing_else_does(KeyboardKey key, bool altHeld, bool toggles) =>
        Assert.Equal(toggles, FullScreen.IsToggle(key, altHeld));

    [Theory]
    [InlineData(null, false, false)]
    [InlineData(1, true, false)]
    [InlineData(0, false, false)]
    [InlineData(7, false, true)]
    public void The_kept_choice_is_full_screen_only_for_1_and_a_value_out_of_range_is_windowed_with_a_warning(int? kept, bool fullScreen, bool warns)
    {
        // The cases share static preferences and one log in memory. Without both resets, a value
        // or warning from an earlier case could decide this one.
        EngineState.ResetForTests();
        ConsoleLog.Memory.Clear();
        // Null stands for no choice kept: nothing is written, and Load must give windowed without
        // a warning, where 7 gives windowed with one.
        if (kept is { } value)
        {
            Prefs.SetInt(FullScreen.PrefsKey, value);
        }

        Assert.Equal(fullScreen, FullScreen.Load());
        Assert.Equal(warns, ConsoleLog.Memory.Snapshot().Any(entry => entry.Level == LogLevel.Warning && entry.Text.Contains(FullScreen.PrefsKey, StringComparison.Ordinal)));
    }
}
