using Engine.Ui.Drawing;

namespace Ostrel.DevConsole;

/// <summary>Breaks console lines into rows no wider than the console, at spaces where it can.</summary>
public static class ConsoleWrap
{
    public static List<ConsoleLine> Wrap(IEnumerable<ConsoleLine> lines, float width, float fontSize, IFontMetrics metrics)
    {
        var rows = new List<ConsoleLine>();
        foreach (var line in lines)
        {
            var row = new List<ConsoleRun>();
            var used = 0f;
            foreach (var run in line.Runs)
            {
                var text = run.Text;
                while (text.Length > 0)
                {
                    var whole = metrics.Measure(text, fontSize).X;
                    if (used + whole <= width)
                    {
                        row.Add(run with { Text = text });
                        used += whole;
                        break;
                    }
                    var fits = Fitting(text, width - used, fontSize, metrics);
                    var space = LastSpaceBefore(text, fits);
                    if (space < 0 && row.Count > 0)
                    {
                        // No break inside the room left: the word starts the next row.
                        rows.Add(new ConsoleLine(row));
                        row = [];
                        used = 0;
                        continue;
                    }
                    // A word wider than the console is cut; a single character still takes a row of its own.
                    var cut = space >= 0 ? space + 1 : Math.Max(1, fits);
                    row.Add(run with { Text = text[..cut] });
                    rows.Add(new ConsoleLine(row));
                    row = [];
                    used = 0;
                    text = text[cut..].TrimStart(' ');
                }
            }
            rows.Add(new ConsoleLine(row));
        }
        return rows;
    }

    // The longest prefix of the text that fits in the room left.
    private static int Fitting(string text, float room, float fontSize, IFontMetrics metrics)
    {
        int low = 0, high = text.Length;
        while (low < high)
        {
            var middle = (low + high + 1) / 2;
            if (metrics.Measure(text[..middle], fontSize).X <= room)
            {
                low = middle;
            }
            else
            {
                high = middle - 1;
            }
        }
        return low;
    }

    // The last space inside the first fits characters, or -1.
    private static int LastSpaceBefore(string text, int fits) => fits <= 0 ? -1 : text.LastIndexOf(' ', fits - 1, fits);
}
