using System.Text;
using Engine.Storage;

namespace Engine.Logging;

/// <summary>
/// Writes entries to the terminal: info to standard output; warnings, errors and exceptions to standard
/// error. Colour tags become 24-bit ANSI colours on a stream that shows colours and are stripped elsewhere.
/// The lines are written off the caller's thread, in the order they came, by the frame commit's writer once
/// per frame (<see cref="FrameCommit.WriteSoon"/>); <see cref="Flush"/> writes them at once. Safe from any thread.
/// </summary>
public sealed class TerminalLogSink : ILogSink, IDeferredFile
{
    private const string Escape = "\u001b[";
    private const string DefaultForeground = "\u001b[39m";

    private readonly Lock _writeLock = new();
    private readonly WaitingEntries _waiting;
    // Under _writeLock: the entries being written, the lines they make for one stream.
    private readonly List<LogEntry> _writing = [];
    private readonly StringBuilder _lines = new();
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
        _waiting = new WaitingEntries(this);
    }

    /// <summary>A sink on the process's standard output and error, with colours where they are terminals.</summary>
    public static TerminalLogSink ForConsole() =>
        new(Console.Out, Console.Error, TerminalColours.EnabledForStandardOutput(), TerminalColours.EnabledForStandardError());

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _waiting.Add(entry);
    }

    /// <summary>Writes the waiting lines now, on the calling thread: each run of lines for one stream in one write and one flush.</summary>
    public void Flush()
    {
        lock (_writeLock)
        {
            try
            {
                _waiting.MoveTo(_writing);
                TextWriter? writer = null;
                foreach (var entry in _writing)
                {
                    var toErrors = entry.Level != LogLevel.Info;
                    var next = toErrors ? _errors : _output;
                    // NOTE: a change of stream writes what came before, so that a terminal showing both keeps the order.
                    if (next != writer)
                    {
                        WriteLines(writer);
                        writer = next;
                    }
                    AppendRendered(_lines, entry.Text, toErrors ? _colourErrors : _colourOutput);
                    _lines.Append(writer.NewLine);
                }
                WriteLines(writer);
            }
            finally
            {
                _writing.Clear();
                _lines.Clear();
            }
        }
    }

    void IDeferredFile.Write() => Flush();

    // The terminal keeps nothing to force onto a disk.
    void IDeferredFile.Sync()
    {
    }

    void IDeferredFile.Discard() => _waiting.Clear();

    /// <summary>The text with its colour tags as ANSI 24-bit colours, or without them.</summary>
    public static string Render(string text, bool colours) =>
        AppendRendered(new StringBuilder(text.Length + 32), text, colours).ToString();

    private void WriteLines(TextWriter? writer)
    {
        if (writer is null || _lines.Length == 0)
        {
            return;
        }
        writer.Write(_lines);
        writer.Flush();
        _lines.Clear();
    }

    private static StringBuilder AppendRendered(StringBuilder rendered, string text, bool colours)
    {
        if (!colours)
        {
            return rendered.Append(RichText.Strip(text));
        }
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
        return rendered;
    }
}
