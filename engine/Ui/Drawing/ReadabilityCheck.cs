using System.Globalization;
using System.Numerics;
using Engine.Scenes;

namespace Engine.Ui.Drawing;

/// <summary>One thing on the screen that is hard to read: the node that drew it and why.</summary>
public readonly record struct ReadabilityProblem(string Node, string Problem)
{
    public override string ToString() => $"{Node}: {Problem}";
}

/// <summary>
/// Checks a frame's draw list as a reader meets it: every text at least <see cref="SmallestTextSize"/> units
/// tall and in contrast with the colour beneath it (4.5:1, or 3:1 from <see cref="LargeTextSize"/> up), and
/// every button's face (the image it tints with its state) in 3:1 contrast with what lies around it, by its fill or by its outline. Sizes are in
/// the units of the list's space, the 720 x 1280 reference canvas.
/// </summary>
public static class ReadabilityCheck
{
    public const float SmallestTextSize = 24f;
    public const float LargeTextSize = 40f;

    public static List<ReadabilityProblem> Check(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var problems = new List<ReadabilityProblem>();
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            if (command.Kind == DrawKind.Text)
            {
                CheckText(list, i, problems);
            }
            else if (command.Kind == DrawKind.Shape && command.Source is Image image && ShowsAButton(image))
            {
                CheckEdge(list, i, problems);
            }
        }
        return problems;
    }

    /// <summary>The opaque colour the commands before <paramref name="index"/> leave at <paramref name="point"/>.</summary>
    public static Color Beneath(DrawList list, int index, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(list);
        var colour = list.Background with { A = 255 };
        var commands = list.Commands;
        for (var i = 0; i < index; i++)
        {
            ref readonly var command = ref commands[i];
            if (command.Kind != DrawKind.Text && command.Color.IsVisible && Covers(in command, point))
            {
                colour = Contrast.Over(command.Color, colour);
            }
        }
        return colour;
    }

    /// <summary>A slash-separated path of node names from the root, which names the node in a report.</summary>
    public static string PathOf(object? source)
    {
        if (source is not Component component)
        {
            return source?.ToString() ?? "(no node)";
        }
        var names = new Stack<string>();
        for (var node = component.Node; node is not null; node = node.Parent)
        {
            names.Push(node.Name);
        }
        return string.Join('/', names);
    }

    private static void CheckText(DrawList list, int index, List<ReadabilityProblem> problems)
    {
        ref readonly var text = ref list.Commands[index];
        var quoted = Shorten(text.Text ?? "");
        if (text.FontSize < SmallestTextSize - 0.01f)
        {
            problems.Add(new(PathOf(text.Source), Invariant($"\"{quoted}\" is {text.FontSize:0.#} units tall, under {SmallestTextSize}")));
        }
        var required = text.FontSize >= LargeTextSize ? Contrast.LargeTextAndEdges : Contrast.Text;
        var (ratio, fore, back) = Worst(list, index, text.Color, text.Rect);
        if (ratio < required)
        {
            problems.Add(new(PathOf(text.Source), Invariant($"\"{quoted}\" {fore} on {back} is {ratio:0.00}:1, under {required}:1")));
        }
    }

    private static void CheckEdge(DrawList list, int index, List<ReadabilityProblem> problems)
    {
        ref readonly var shape = ref list.Commands[index];
        // The edge is seen against what lies just outside the shape: its surroundings at its centre, before it drew.
        var around = Beneath(list, index, shape.Rect.Center);
        var fill = Contrast.Over(shape.Color, around);
        var ratio = Contrast.Ratio(fill, around);
        if (shape.OutlineWidth > 0 && shape.OutlineColor.IsVisible)
        {
            ratio = Math.Max(ratio, Contrast.Ratio(Contrast.Over(shape.OutlineColor, around), around));
        }
        if (ratio < Contrast.LargeTextAndEdges)
        {
            problems.Add(new(PathOf(shape.Source), Invariant($"the edge of {fill} (outline {shape.OutlineColor}) on {around} is {ratio:0.00}:1, under {Contrast.LargeTextAndEdges}:1")));
        }
    }

    // The text's box sampled at its centre and near its corners, as a text may cross the edge of a shape beneath it.
    private static (double Ratio, Color Fore, Color Back) Worst(DrawList list, int index, Color colour, Rect box)
    {
        var inset = new Vector2(Math.Min(box.Width, box.Height) / 4);
        Span<Vector2> points =
        [
            box.Center,
            box.Min + inset,
            box.Max - inset,
            new Vector2(box.X + inset.X, box.Max.Y - inset.Y),
            new Vector2(box.Max.X - inset.X, box.Y + inset.Y),
        ];
        // A text hidden at every point is not read, and so not judged.
        (double Ratio, Color Fore, Color Back) worst = (double.MaxValue, colour, colour);
        foreach (var point in points)
        {
            var back = Beneath(list, index, point);
            var fore = Contrast.Over(colour, back);
            if (!SeenThroughLaterLayers(list, index, point, ref fore, ref back))
            {
                continue;
            }
            var ratio = Contrast.Ratio(fore, back);
            if (ratio < worst.Ratio)
            {
                worst = (ratio, fore, back);
            }
        }
        return worst;
    }

    /// <summary>
    /// Puts the translucent shapes drawn after the text over both its colour and its background (a greyed or
    /// locked look laid over a button's text). False when something hides the point: an opaque shape, or a
    /// layer that takes the pointer (a dialog's veil, another canvas), behind which the text is out of play.
    /// </summary>
    private static bool SeenThroughLaterLayers(DrawList list, int index, Vector2 point, ref Color fore, ref Color back)
    {
        var commands = list.Commands;
        var canvas = CanvasOf(commands[index].Source);
        for (var i = index + 1; i < commands.Length; i++)
        {
            ref readonly var layer = ref commands[i];
            if (layer.Kind == DrawKind.Text || !layer.Color.IsVisible || !Covers(in layer, point))
            {
                continue;
            }
            if (layer.Color.A == 255 || (layer.Source is Image { BlocksPointer: true }) || !ReferenceEquals(CanvasOf(layer.Source), canvas))
            {
                return false;
            }
            fore = Contrast.Over(layer.Color, fore);
            back = Contrast.Over(layer.Color, back);
        }
        return true;
    }

    private static Canvas? CanvasOf(object? source)
    {
        for (var node = (source as Component)?.Node; node is not null; node = node.Parent)
        {
            if (node.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }
        return null;
    }

    // The image a button tints with its state is the face the player sees; a button's other images are decoration.
    private static bool ShowsAButton(Image image)
    {
        if (image.GetComponent<Button>() is { } own && (own.Target is null || ReferenceEquals(own.Target, image)))
        {
            return true;
        }
        return image.Node.Parent?.GetComponent<Button>() is { } parent && ReferenceEquals(parent.Target, image);
    }

    private static bool Covers(in DrawCommand command, Vector2 point)
    {
        if (!command.Rect.Contains(point))
        {
            return false;
        }
        if (command.Kind == DrawKind.Shape && command.Shape is ImageShape.Ellipse or ImageShape.Circle)
        {
            var radius = command.Shape == ImageShape.Circle
                ? new Vector2(Math.Min(command.Rect.Width, command.Rect.Height) / 2)
                : command.Rect.Size / 2;
            var d = (point - command.Rect.Center) / Vector2.Max(radius, new Vector2(1e-3f));
            return d.LengthSquared() <= 1;
        }
        return true;
    }

    private static string Shorten(string text)
    {
        var line = text.ReplaceLineEndings(" ");
        return line.Length <= 40 ? line : line[..37] + "...";
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
