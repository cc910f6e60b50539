using Engine.Ui.Drawing;

namespace Ostrel.DevConsole;

/// <summary>A piece of a console line in one colour.</summary>
public readonly record struct ConsoleRun(string Text, Color Color);

/// <summary>One line of a console page, before it is wrapped to the console's width.</summary>
public sealed class ConsoleLine(IReadOnlyList<ConsoleRun> runs)
{
    public static readonly ConsoleLine Empty = new([]);

    public IReadOnlyList<ConsoleRun> Runs { get; } = runs;

    public ConsoleLine(string text, Color color)
        : this([new ConsoleRun(text, color)])
    {
    }

    public override string ToString() => string.Concat(Runs.Select(r => r.Text));
}
