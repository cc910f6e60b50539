/*
 * Draws one screen row from a console line, giving each run its own label; ConsoleView calls Show
 * again whenever its rows change. Labels are added on demand and hidden when spare, so a later
 * line can reuse them.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Ostrel.DevConsole;

/// <summary>One row of the console: a label per coloured run, laid out left to right; labels are reused.</summary>
internal sealed class ConsoleRowView(Node row)
{
    private readonly List<Label> _labels = [];

    public bool IsUsed { get; private set; }

    public string Text { get; private set; } = "";

    public void Show(ConsoleLine? line, float fontSize)
    {
        var runs = line?.Runs ?? [];
        // An empty line still counts as used, with empty text; only null marks the row unused.
        IsUsed = line is not null;
        Text = line?.ToString() ?? "";
        // Running to the larger count reaches leftovers: 2 runs on a row with 5 labels fill labels
        // 0 and 1 and hide 2 to 4.
        for (var i = 0; i < Math.Max(runs.Count, _labels.Count); i++)
        {
            if (i >= runs.Count)
            {
                _labels[i].Node.SetActive(false);
                continue;
            }
            var label = i < _labels.Count ? _labels[i] : AddLabel();
            label.Text = runs[i].Text;
            label.Color = runs[i].Color;
            label.FontSize = fontSize;
            // Text and font size are set first because the measured width depends on both.
            label.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(label.TextSize.X, label.ScaledFontSize * 1.2f);
            label.Node.SetActive(true);
        }
    }

    private Label AddLabel()
    {
        var node = new Node("Run" + _labels.Count, row);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        var label = node.AddComponent<Label>();
        label.Alignment = Alignment.MiddleLeft;
        _labels.Add(label);
        return label;
    }
}
