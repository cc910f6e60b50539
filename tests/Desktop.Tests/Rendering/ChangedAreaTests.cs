/*
 * Checks the area to redraw between two frames. ChangedArea.Between takes the old and the new draw
 * list and a margin, and returns one box around the commands that differ, at their old and new
 * places, or null when none do. The expected boxes show that commands are compared by position in
 * the list, so one removed early makes those after it count as changed.
 */
using Engine.Desktop.Rendering;
using Engine.Ui.Drawing;

namespace Desktop.Tests.Rendering;

public class ChangedAreaTests
{
    private const float Margin = 1f;
    /// <summary>
    /// One owner for all the commands, so that two built alike do not differ by it.
    /// </summary>
    private static readonly object Owner = new();
    private static readonly DrawCommand Lane = DrawCommand.ForShape(new Rect(0, 0, 100, 600), ImageShape.Rectangle, Color.Black, 8, Color.White, 2, Owner);
    private static readonly DrawCommand Piece = DrawCommand.ForShape(new Rect(10, 100, 80, 80), ImageShape.Rectangle, Color.White, 16, Color.Black, 4, Owner);
    /// <summary>
    /// Text may reach past its rectangle, so its box grows by half the font size and the margin:
    /// the left edge is 200 - 10 - 1 = 189 and the top 40 + 10 + 1 = 51.
    /// </summary>
    private static readonly DrawCommand Label = DrawCommand.ForText(new Rect(200, 10, 60, 30), "Throws", 20, Color.White, default, Owner);

    // Box? as (left, bottom, right, top), or null for nothing changed.
    public static TheoryData<string, DrawCommand[], DrawCommand[], float[]?> Frames => new()
    {
        { "the same commands", [Lane, Piece, Label], [Lane, Piece, Label], null },
        { "a piece moved: where it was and where it is, a window pixel more", [Lane, Piece, Label], [Lane, Moved(Piece, 0, 50), Label], [9, 99, 91, 231] },
        { "a text changed: its box and half its size more", [Lane, Label], [Lane, DrawCommand.ForText(Label.Rect, "Throws 2", 20, Color.White, default, Owner)], [189, -1, 271, 51] },
        { "a command more at the end", [Lane], [Lane, Piece], [9, 99, 91, 181] },
        { "a command less at the end", [Lane, Piece], [Lane], [9, 99, 91, 181] },
        { "a command gone from the middle: everything after it moves up", [Lane, Piece, Label], [Lane, Label], [9, -1, 271, 181] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_changed_area_covers_every_command_that_differs_where_it_was_and_where_it_is(string what, DrawCommand[] before, DrawCommand[] after, float[]? expected)
    {
        var changed = ChangedArea.Between(List(before), List(after), Margin);

        // The comparison is exact, with no tolerance: these whole numbers have exact floats. A
        // null result does not equal a box, so a missed change fails too.
        Assert.True(expected is null ? changed is null : changed == new Box(expected[0], expected[1], expected[2], expected[3]), $"{what}: {changed}");
    }

    /// <summary>
    /// Copies everything but the position, so that the place is the only difference.
    /// </summary>
    private static DrawCommand Moved(DrawCommand command, float x, float y) =>
        DrawCommand.ForShape(new Rect(command.Rect.X + x, command.Rect.Y + y, command.Rect.Width, command.Rect.Height), command.Shape, command.Color, command.CornerRadius, command.OutlineColor, command.OutlineWidth, Owner);

    private static DrawList List(DrawCommand[] commands)
    {
        var list = new DrawList();
        foreach (var command in commands)
        {
            list.Add(in command);
        }
        return list;
    }
}
