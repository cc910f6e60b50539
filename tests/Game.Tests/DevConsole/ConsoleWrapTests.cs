/*
 * Checks how ConsoleWrap.Wrap splits a line into rows 10 characters wide, and that each piece of
 * text keeps the colour of its run.
 */
using Engine.Ui.Drawing;
using Ostrel.DevConsole;

namespace Game.Tests.DevConsole;

public sealed class ConsoleWrapTests
{
    private static readonly Color Blue = new(0, 182, 255);
    private static readonly Color White = Color.White;

    // 10 units a character at size 20 with the fixed-advance metrics: a width of 100 holds 10 characters.
    private static List<string> Rows(float width, params ConsoleRun[] runs) =>
        ConsoleWrap.Wrap([new ConsoleLine(runs)], width, 20, new FixedAdvanceFontMetrics())
            .Select(row => string.Join("|", row.Runs.Select(r => r.Text))).ToList();

    /// <summary>
    /// A space stays at the end of its row, so "exactly ten", 11 characters, gives "exactly " and
    /// "ten". The 16 characters of "long-worded-line" fit no row and are cut after 10. Empty text
    /// still gives one row.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "short", ["short"] },
        { "exactly ten", ["exactly ", "ten"] },
        { "0123456789", ["0123456789"] },
        { "a long-worded-line here", ["a ", "long-worde", "d-line ", "here"] },
        { "", [""] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_line_breaks_at_spaces_and_cuts_only_words_wider_than_the_console(string text, string[] expected) =>
        Assert.Equal(expected, Rows(100, new ConsoleRun(text, White)));

    [Fact]
    public void Runs_keep_their_colours_and_a_word_that_does_not_fit_moves_to_the_next_row()
    {
        var rows = ConsoleWrap.Wrap(
            [new ConsoleLine([new ConsoleRun("[Mod] ", Blue), new ConsoleRun("TrackEvent now", White)])],
            100, 20, new FixedAdvanceFontMetrics());

        // "TrackEvent" fills all 10 places, so the space after it has no room and is dropped.
        Assert.Equal(
            [[("[Mod] ", Blue)], [("TrackEvent", White)], [("now", White)]],
            rows.Select(row => row.Runs.Select(r => (r.Text, r.Color)).ToArray()));
    }
}
