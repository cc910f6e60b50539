using Engine.Logging;

namespace Ostrel.DevConsole;

/// <summary>The log as console lines: the level gives the colour, rich-text colour tags override it.</summary>
public static class LogPage
{
    /// <summary>The lines of the last <paramref name="entries"/> log entries, oldest first; an entry of several lines gives several.</summary>
    public static List<ConsoleLine> Lines(IReadOnlyList<LogEntry> log, int entries)
    {
        var lines = new List<ConsoleLine>();
        for (var i = Math.Max(0, log.Count - entries); i < log.Count; i++)
        {
            AddEntry(log[i], lines);
        }
        return lines;
    }

    private static void AddEntry(LogEntry entry, List<ConsoleLine> lines)
    {
        var fallback = ConsolePalette.Of(entry.Level);
        var runs = new List<ConsoleRun>();
        foreach (var span in RichText.Parse(entry.Text))
        {
            var color = span.Color is { } own ? ConsolePalette.Of(own) : fallback;
            var parts = span.Text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                {
                    lines.Add(new ConsoleLine(runs));
                    runs = [];
                }
                if (parts[p].Length > 0)
                {
                    runs.Add(new ConsoleRun(parts[p], color));
                }
            }
        }
        lines.Add(new ConsoleLine(runs));
    }
}
