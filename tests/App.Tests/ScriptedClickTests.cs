/*
 * Runs scheduled clicks against real canvases in a headless host and checks which button each one
 * reaches and in which frame. Each test builds its nodes, schedules the clicks and only then steps
 * the host, because handlers run during the steps. The engine's state is static, so it is reset
 * before the host is made and again after it is disposed.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;
using Engine.Ui;
using Ostrel.App.Scripting;

namespace App.Tests;

[Collection(ProcessStateCollection.Name)]
public sealed class ScriptedClickTests : IDisposable
{
    private readonly HeadlessHost _host;

    public ScriptedClickTests()
    {
        EngineState.ResetForTests();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        EngineState.ResetForTests();
    }

    [Fact]
    public void Each_click_lands_in_its_frame_and_a_click_in_the_next_frame_finds_the_popup_the_first_one_opened()
    {
        var clicks = new List<string>();
        var open = ButtonAt(NewCanvas("Canvas"), "Open", 100);
        open.Clicked += () =>
        {
            clicks.Add($"Open in frame {Clock.FrameCount}");
            // The popup does not exist until this handler runs in frame 5, so the click of frame 6
            // must look its target up by name only then.
            ButtonAt(NewCanvas("Popup"), "Answer", 400).Clicked += () => clicks.Add($"Answer in frame {Clock.FrameCount}");
        };

        ScriptedClick.Schedule(_host, [new ScriptedClick(5, "Open"), new ScriptedClick(6, "Answer")]);
        _host.Step(8);

        Assert.Equal(["Open in frame 5", "Answer in frame 6"], clicks);
    }

    [Fact]
    public void A_click_on_the_nth_of_nodes_of_one_name_lands_on_that_one()
    {
        var canvas = NewCanvas("Canvas");
        var clicked = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one shared variable; without this copy each handler would add 3.
            var index = i;
            ButtonAt(canvas, "Copy", 100 + (i * 150)).Clicked += () => clicked.Add(index);
        }

        // The number after # counts from one and a bare name means the first node, so #3, none and
        // #2 give indices 2, 0 and 1.
        ScriptedClick.Schedule(_host, [ScriptedClick.Parse("3:Copy#3", out _)!, ScriptedClick.Parse("4:Copy", out _)!, ScriptedClick.Parse("5:Copy#2", out _)!]);
        _host.Step(6);

        Assert.Equal([2, 0, 1], clicked);
    }

    private static Node NewCanvas(string name)
    {
        var node = new Node(name);
        node.AddComponent<Canvas>();
        return node;
    }

    /// <summary>
    /// With anchors and pivot at zero, y alone sets the button apart. At a height of 100, the
    /// copies at 100, 250 and 400 do not overlap.
    /// </summary>
    private static Button ButtonAt(Node canvas, string name, float y)
    {
        var node = new Node(name, canvas);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(100, y);
        rect.SizeDelta = new Vector2(200, 100);
        node.AddComponent<Image>();
        return node.AddComponent<Button>();
    }
}
