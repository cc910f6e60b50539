/*
 * Measures frames of a canvas filled once, before timing, in a headless host whose draw step
 * builds the UI draw list. Setup keeps one label and ten ready-made texts, then runs ten frames
 * ahead of the measured ones. One benchmark steps the unchanged scene; the other gives the kept
 * label its next text before stepping.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Bench.Ui;

/// <summary>A steady frame of the headless host with 60 images, 10 labels and a button row: the goal is 0 bytes allocated.</summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private HeadlessHost _host = null!;
    private Label _score = null!;
    private string[] _scores = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetForTests();
        _host = new HeadlessHost { Draw = UiSystem.BuildDrawList };
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var shapes = Enum.GetValues<ImageShape>();
        for (var i = 0; i < 60; i++)
        {
            // Six to a line at a pitch of 110: image 7 lands at (110, 110), 10 away from its
            // neighbours.
            var image = Rect(canvas, $"Piece {i}", (i % 6) * 110, (i / 6) * 110, 100).AddComponent<Image>();
            image.Shape = shapes[i % shapes.Length];
            image.CornerRadius = 12;
            // The product stays within a byte: image 59 gives 236.
            image.Color = new Color((byte)(i * 4), 120, 200);
        }
        for (var i = 0; i < 10; i++)
        {
            var label = Rect(canvas, $"Label {i}", 0, 1100 + (i * 10), 300).AddComponent<Label>();
            label.Text = $"Label number {i}";
        }
        // Must be taken before the row is added: until then the last child is label 9, afterwards
        // it is a node without a Label.
        _score = canvas.Children[^1].GetComponent<Label>()!;
        // The texts a game shows, made once: setting one is what a steady frame with a changing label costs.
        _scores = [.. Enumerable.Range(0, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        var row = Rect(canvas, "Row", 0, 1200, 720);
        row.AddComponent<HorizontalLayoutGroup>().Spacing = 8;
        for (var i = 0; i < 5; i++)
        {
            Rect(row, $"Button {i}", 0, 0, 100).AddComponent<Button>();
        }
        _host.Step(10);
    }

    [Benchmark]
    public void SteadyFrame() => _host.Step();

    [Benchmark]
    public void FrameWithALabelChange()
    {
        // The index runs through 0 to 9 and starts again, so each call sets a text different from
        // the one before.
        _score.Text = _scores[_frame++ % _scores.Length];
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private static Node Rect(Node parent, string name, float x, float y, float size) => UiNodes.Box(parent, name, x, y, size, size);
}
