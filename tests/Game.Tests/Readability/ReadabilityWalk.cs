using Engine.Hosting;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Game.Tests.Readability;

/// <summary>
/// Looks at what a scene shows as a reader would: the frame as it stands, then with the pointer over each
/// button and pressed on it, each look checked by <see cref="ReadabilityCheck"/>. Problems pile up with the
/// state they were seen in, so that one run names every failing node.
/// </summary>
internal sealed class ReadabilityWalk(HeadlessHost host)
{
    private readonly SortedSet<string> _problems = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Problems => _problems;

    /// <summary>Checks the frame as it is now, and every button it shows in hover and pressed.</summary>
    public void Look(string state)
    {
        UiSystem.BuildDrawList();
        Record(state);
        var buttons = UiSystem.DrawList.Commands.ToArray()
            .Select(c => (c.Source as Image)?.GetComponent<Button>())
            .OfType<Button>()
            .Where(b => b.IsInteractable)
            .Distinct()
            .ToList();
        foreach (var button in buttons)
        {
            var centre = UiSystem.CanvasToWindow(button.GetComponent<RectTransform>()!.Rect.Center);
            host.MovePointer(centre.X, centre.Y);
            host.Step();
            UiSystem.BuildDrawList();
            Record($"{state}, hover");
            host.PointerDown(centre.X, centre.Y);
            host.Step();
            UiSystem.BuildDrawList();
            Record($"{state}, pressed");
            // Let go off every button, so that nothing is clicked.
            host.PointerUp(-50, -50);
            host.MovePointer(-50, -50);
            host.Step();
        }
    }

    private void Record(string state)
    {
        foreach (var problem in ReadabilityCheck.Check(UiSystem.DrawList))
        {
            _problems.Add($"{problem} ({state})");
        }
    }

    public void AssertNone() =>
        Assert.True(_problems.Count == 0, $"{_problems.Count} readability problems:\n" + string.Join("\n", _problems));
}
