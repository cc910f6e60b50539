using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop.Input;

/// <summary>
/// The modifiers held as each key of a frame's key queue went down. raylib queues the presses in order but
/// not the releases, and reads the keys' state once per frame; so a modifier counts as held for a press when
/// it was down at the last frame's read or went down earlier in this frame's queue. A quick Ctrl+Z whose Z
/// and both releases fall in the next frame is then still Ctrl+Z.
/// </summary>
internal sealed class PressModifiers
{
    private KeyModifiers _downAtLastRead;

    /// <summary>
    /// Adds the queue's keys to <paramref name="presses"/> with their modifiers, <paramref name="downNow"/> being
    /// the modifiers down at this read; gives the modifiers held at any time of the frame.
    /// </summary>
    public KeyModifiers Read(IReadOnlyList<KeyboardKey> queue, KeyModifiers downNow, List<KeyPress> presses)
    {
        var held = _downAtLastRead;
        foreach (var key in queue)
        {
            if (KeyMap.ModifierOf(key) is var modifier and not KeyModifiers.None)
            {
                held |= modifier;
            }
            else if (KeyMap.ToKey(key) is var mapped and not Key.None)
            {
                presses.Add(new KeyPress(mapped, held));
            }
        }
        _downAtLastRead = downNow;
        return held | downNow;
    }
}
