using System.Numerics;

namespace Engine.Ui.Drawing;

/// <summary>
/// The draw commands of one frame, in drawing order, in a space of <see cref="Size"/> canvas units with the
/// origin at the bottom-left. The buffer is kept from frame to frame, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[64];

    public Vector2 Size { get; set; } = new(720, 1280);

    /// <summary>What the drawing space shows where nothing is drawn.</summary>
    public Color Background { get; set; } = Color.Black;

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            return ref _commands[index];
        }
    }

    public void Clear() => Count = 0;

    /// <summary>True when <paramref name="other"/> draws exactly the same: same size, background and commands in the same order.</summary>
    public bool SameAs(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Size == other.Size && Background == other.Background && Commands.SequenceEqual(other.Commands);
    }

    /// <summary>Makes <paramref name="target"/> a copy of this list, reusing its buffer.</summary>
    public void CopyTo(DrawList target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Size = Size;
        target.Background = Background;
        target.Clear();
        foreach (ref readonly var command in Commands)
        {
            target.Add(in command);
        }
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }
        _commands[Count++] = command;
    }
}
