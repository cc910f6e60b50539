/*
 * Writes entries to a TerminalLogSink over two StringWriters and checks which stream gets a line,
 * how colour tags are shown and that parallel lines stay whole. Each stream has its own colour
 * switch. TerminalColours.Enabled, which decides from the environment whether colours are shown,
 * is tested separately with made-up variables.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class TerminalLogSinkTests
{
    private const string Tagged = "<color=#00B6FF>[Analytics Module] </color>Session <b>started</b>";

    private readonly StringWriter _output = new();
    private readonly StringWriter _errors = new();

    [Fact]
    public void Colour_tags_become_ansi_colours_on_a_colour_stream_and_are_stripped_on_the_other()
    {
        var sink = new TerminalLogSink(_output, _errors, colourOutput: true, colourErrors: false);

        sink.Write(Entry(LogLevel.Info, Tagged));
        sink.Write(Entry(LogLevel.Warning, Tagged));
        sink.Flush();

        // The tag's hex pairs 00, B6 and FF become 0, 182 and 255 in the escape sequence, and code
        // 39 returns to the default text colour. The bold tags leave nothing behind.
        Assert.Equal("\u001b[38;2;0;182;255m[Analytics Module] \u001b[39mSession started" + Environment.NewLine, _output.ToString());
        Assert.Equal("[Analytics Module] Session started" + Environment.NewLine, _errors.ToString());
    }

    [Theory]
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Warning, true)]
    [InlineData(LogLevel.Error, true)]
    [InlineData(LogLevel.Exception, true)]
    public void Info_goes_to_standard_output_and_the_other_levels_to_standard_error(LogLevel level, bool toErrors)
    {
        var sink = new TerminalLogSink(_output, _errors, false, false);
        sink.Write(Entry(level, "line"));
        sink.Flush();

        Assert.Equal("line" + Environment.NewLine, (toErrors ? _errors : _output).ToString());
        Assert.Equal("", (toErrors ? _output : _errors).ToString());
    }

    [Fact]
    public void Entries_from_many_threads_come_out_as_whole_lines()
    {
        var sink = new TerminalLogSink(_output, _errors, true, true);
        var text = "<color=#123456>" + new string('x', 200) + "</color>";

        // A StringWriter does not guard itself against parallel use, so whole lines depend on the
        // sink letting one entry through at a time.
        Parallel.For(0, 2000, i => sink.Write(Entry(LogLevel.Info, text)));
        sink.Flush();

        var lines = _output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2000, lines.Length);
        Assert.All(lines, line => Assert.Equal(TerminalLogSink.Render(text, colours: true), line));
    }

    /// <summary>
    /// Redirected output, a non-empty NO_COLOR, a "dumb" terminal, or Windows without TERM turn
    /// colours off. An empty NO_COLOR counts as not set.
    /// </summary>
    [Theory]
    [InlineData(false, null, "xterm-256color", false, true)]
    [InlineData(true, null, "xterm-256color", false, false)]
    [InlineData(false, "1", "xterm-256color", false, false)]
    [InlineData(false, "", "xterm-256color", false, true)]
    [InlineData(false, null, "dumb", false, false)]
    [InlineData(false, null, null, true, false)]
    [InlineData(false, null, "xterm", true, true)]
    public void Colours_are_on_only_for_a_terminal_that_shows_them(bool redirected, string? noColor, string? term, bool windows, bool expected)
    {
        var environment = new Dictionary<string, string?> { ["NO_COLOR"] = noColor, ["TERM"] = term };

        // The variables are looked up in the dictionary, so the result does not depend on the
        // machine that runs the test.
        Assert.Equal(expected, TerminalColours.Enabled(redirected, name => environment.GetValueOrDefault(name), windows));
    }

    /// <summary>
    /// The current time will do, as the terminal lines compared here carry no time.
    /// </summary>
    private static LogEntry Entry(LogLevel level, string text) => new(level, text, null, DateTime.UtcNow);
}
