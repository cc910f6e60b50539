using Engine.Desktop.Input;
using Engine.Input;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The modifiers each key of raylib's queue gets, over two frames, from the queue's order and the keys' state at each read.</summary>
[Collection(InProcessCollection.Name)]
public class PressModifiersTests
{
    private const KeyModifiers Ctrl = KeyModifiers.Control;
    private const KeyModifiers None = KeyModifiers.None;

    public static TheoryData<string, KeyboardKey[], KeyModifiers, KeyboardKey[], KeyModifiers, string> Frames() => new()
    {
        // case, first frame's queue, down at its read, second frame's queue, down at its read, the presses
        { "a chord within one frame", [], None, [KeyboardKey.LeftControl, KeyboardKey.Z], None, "Z+Control" },
        { "Ctrl in one frame, Z and both releases in the next", [KeyboardKey.LeftControl], Ctrl, [KeyboardKey.Z], None, "Z+Control" },
        { "Z before Ctrl in one frame", [], None, [KeyboardKey.Z, KeyboardKey.RightControl], Ctrl, "Z" },
        { "Ctrl held through both frames", [KeyboardKey.LeftControl], Ctrl, [KeyboardKey.Z, KeyboardKey.Z], Ctrl, "Z+Control Z+Control" },
        { "Ctrl let go before the frame", [KeyboardKey.LeftControl], None, [KeyboardKey.Z], None, "Z" },
        { "five Rights in one frame", [], None, [KeyboardKey.Right, KeyboardKey.Right, KeyboardKey.Right, KeyboardKey.Right, KeyboardKey.Right], None, "Right Right Right Right Right" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_press_takes_the_modifiers_held_as_it_went_down(string what, KeyboardKey[] first, KeyModifiers firstDown, KeyboardKey[] second, KeyModifiers secondDown, string expected)
    {
        var modifiers = new PressModifiers();
        modifiers.Read(first, firstDown, []);
        var presses = new List<KeyPress>();
        modifiers.Read(second, secondDown, presses);

        Assert.True(expected == string.Join(" ", presses.Select(p => p.Modifiers == None ? $"{p.Key}" : $"{p.Key}+{p.Modifiers}")), what);
    }
}
