using System.Text;

namespace Engine.Logging;

/// <summary>
/// Writes entries to the terminal: info to standard output; warnings, errors and exceptions to standard
/// error. Colour tags become 24-bit ANSI colours on a stream that shows colours and are stripped elsewhere.
/// </summary>
public sealed class TerminalLogSink : ILogSink
{
    private const string Escape = "\u001b[";
    private const string DefaultForeground = "\u001b[39m";

    private readonly Lock _lock = new();
    private readonly TextWriter _output;
    private readonly TextWriter _errors;
    private readonly bool _colourOutput;
    private readonly bool _colourErrors;

    public TerminalLogSink(TextWriter output, TextWriter errors, bool colourOutput, bool colourErrors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        _output = output;
        _errors = errors;
        _colourOutput = colourOutput;
        _colourErrors = colourErrors;
    }

    /// <summary>A sink on the process's standard output and error, with colours where they are terminals.</summary>
    public static TerminalLogSink ForConsole() =>
        new(Console.Out, Console.Error, TerminalColours.EnabledForStandardOutput(), TerminalColours.EnabledForStandardError());

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var toErrors = entry.Level != LogLevel.Info;
        var line = Render(entry.Text, toErrors ? _colourErrors : _colourOutput);
        var writer = toErrors ? _errors : _output;
        // One write per entry under one lock, so lines from several threads never interleave.
        lock (_lock)
        {
            writer.WriteLine(line);
            writer.Flush();
        }
    }

    /// <summary>The text with its colour tags as ANSI 24-bit colours, or without them.</summary>
    public static string Render(string text, bool colours)
    {
        if (!colours)
        {
            return RichText.Strip(text);
        }
        var rendered = new StringBuilder(text.Length + 32);
        foreach (var span in RichText.Parse(text))
        {
            if (span.Color is { } c)
            {
                rendered.Append(Escape).Append("38;2;").Append(c.R).Append(';').Append(c.G).Append(';').Append(c.B).Append('m')
                    .Append(span.Text).Append(DefaultForeground);
            }
            else
            {
                rendered.Append(span.Text);
            }
        }
        return rendered.ToString();
    }
}
