/*
 * Checks the translation of raylib's keys into the engine's. Keypad keys fold onto the main ones,
 * so Kp7 gives Digit7 and KpEnter gives Enter, while a key without a counterpart, such as
 * LeftShift, gives None instead of throwing.
 */
using Engine.Desktop;
using Engine.Input;
using Raylib_cs;

namespace Desktop.Tests;

[Collection(InProcessCollection.Name)]
public class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.Zero, Key.Digit0)]
    [InlineData(KeyboardKey.Nine, Key.Digit9)]
    [InlineData(KeyboardKey.Kp7, Key.Digit7)]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Down, Key.Down)]
    [InlineData(KeyboardKey.Delete, Key.Delete)]
    [InlineData(KeyboardKey.End, Key.End)]
    [InlineData(KeyboardKey.LeftShift, Key.None)]
    public void Maps_raylib_keys_onto_the_engines_keys(KeyboardKey raylib, Key expected) => Assert.Equal(expected, KeyMap.ToKey(raylib));
}
