/*
 * Measures frames of a form built once, before timing, in a headless host whose draw step builds
 * the UI draw list. Setup resets the engine state before it makes the host and the controls, then
 * runs ten frames so that the measured ones start settled. One benchmark only steps the host; the
 * other reports a digit and a Backspace ahead of its step.
 */
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Ui;

namespace Bench.Ui;

/// <summary>
/// A steady frame of a form as the level editor has it: six number fields (one focused, with a selection),
/// a toggle and a scroll view over 40 rows. The goal is 0 bytes allocated; a typed character costs one layout.
/// </summary>
[MemoryDiagnoser]
public class FormFrameBench
{
    private HeadlessHost _host = null!;
    private TextField _focused = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetForTests();
        _host = new HeadlessHost { Draw = UiSystem.BuildDrawList };
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 6; i++)
        {
            var node = UiNodes.Box(canvas, $"Field {i}", 400, 1000 - (i * 70), 200, 50);
            node.AddComponent<TextField>();
            node.AddComponent<NumberField>().Value = 1000 + i;
        }
        _focused = canvas.Children[0].GetComponent<TextField>()!;
        var toggle = UiNodes.Box(canvas, "Toggle", 400, 500, 200, 50);
        toggle.AddComponent<Image>();
        toggle.AddComponent<Button>();
        toggle.AddComponent<Toggle>().Mark = UiNodes.Box(toggle, "Mark", 5, 5, 40, 40);
        var view = UiNodes.Box(canvas, "View", 20, 20, 300, 400);
        var scroll = view.AddComponent<ScrollView>();
        // Forty rows at a pitch of 44 make 1760 of content in a view 400 high, enough for the
        // offset of 300 below.
        var content = UiNodes.Box(view, "Content", 0, 0, 300, 40 * 44);
        scroll.Content = content.GetComponent<RectTransform>();
        for (var i = 0; i < 40; i++)
        {
            // Heights count from the bottom: row 0 sits at 39 * 44 = 1716, row 39 at 0.
            var row = UiNodes.Box(content, $"Row {i}", 0, (39 - i) * 44, 300, 40);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            row.AddComponent<Label>().Text = $"Level {i + 1}";
        }
        scroll.Offset = 300;
        _focused.Focus();
        _focused.Select(1, 3);
        _host.Step(10);
    }

    [Benchmark]
    public void SteadyFrame() => _host.Step();

    [Benchmark]
    public void FrameWithATypedDigit()
    {
        // The digit cycles from 0 to 9; both inputs precede the single step, so one frame handles
        // them together.
        _host.TypeText((_frame++ % 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
        _host.PressKey(Key.Backspace);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
