using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;
using Engine.Ui;

namespace Ostrel.App.Scripting;

/// <summary>
/// A click of the headless run given on the command line as FRAME:NAME or FRAME:NAME#N: the pointer goes
/// down and up on the centre of the first (or the Nth, from 1) shown node named NAME, and the game takes the
/// click in frame FRAME (2 or later), at that frame's input stage, through the same hit-testing as a real
/// click. The Nth tells apart copies of one template, such as the throw buttons.
/// </summary>
public sealed record ScriptedClick(long Frame, string NodeName, int Nth = 1)
{
    /// <summary>Reads FRAME:NAME or FRAME:NAME#N; null, with <paramref name="problem"/> set, when the text is not one.</summary>
    public static ScriptedClick? Parse(string text, out string? problem)
    {
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon > 0
            && long.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
            && frame >= 2
            && colon < text.Length - 1)
        {
            var name = text[(colon + 1)..];
            var hash = name.LastIndexOf('#');
            var nth = 1;
            if (hash <= 0 || int.TryParse(name.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out nth) && nth >= 1)
            {
                problem = null;
                return hash <= 0 ? new ScriptedClick(frame, name) : new ScriptedClick(frame, name[..hash], nth);
            }
        }
        problem = $"--click takes FRAME:NAME or FRAME:NAME#N with a frame of 2 or more, a node name and N of 1 or more, not \"{text}\".";
        return null;
    }

    /// <summary>Makes the clicks happen in the frames they name; a click whose node is not shown then is logged and skipped.</summary>
    public static void Schedule(HeadlessHost host, IReadOnlyList<ScriptedClick> clicks)
    {
        if (clicks.Count == 0)
        {
            return;
        }
        // Queued on the host in the frame before: the host reports queued input at the next frame's start.
        host.ScriptedInput = () =>
        {
            foreach (var click in clicks)
            {
                if (click.Frame == Clock.FrameCount + 1)
                {
                    click.QueueOn(host);
                }
            }
        };
    }

    private void QueueOn(HeadlessHost host)
    {
        if (FindShown(NodeName, Nth) is not { } rect)
        {
            Engine.Logging.ConsoleLog.Warning($"--click {Frame}:{NodeName}{(Nth > 1 ? $"#{Nth}" : "")}: no such node is shown; nothing clicked.");
            return;
        }
        var point = UiSystem.CanvasToWindow(rect.Rect.Center);
        host.PointerClick(point.X, point.Y);
    }

    private static RectTransform? FindShown(string name, int nth)
    {
        var seen = 0;
        var pending = new Stack<Node>(Scene.Roots.Reverse());
        while (pending.TryPop(out var node))
        {
            if (node.IsDestroyed || !node.ActiveInHierarchy)
            {
                continue;
            }
            if (node.Name == name && node.GetComponent<RectTransform>() is { } rect && ++seen == nth)
            {
                return rect;
            }
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                pending.Push(node.Children[i]);
            }
        }
        return null;
    }
}
