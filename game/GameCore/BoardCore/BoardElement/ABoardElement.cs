using Ostrel.GameCore.BoardCore.BoardElement.Matchers;

namespace Ostrel.GameCore.BoardCore.BoardElement;

/// <summary>
/// A piece on the board. Its kind is its concrete class; pieces carry nothing but their callback lists and
/// are compared by identity.
/// </summary>
public abstract class ABoardElement : ICloneable
{
    public event Action? OnMatched;

    // Broken pieces are part of the element contract, but no piece of this game breaks yet.
#pragma warning disable CS0067
    public event Action? OnBroken;
#pragma warning restore CS0067

    public event Action<int>? OnMoveDown;

#pragma warning disable CS0067
    public event Action? OnBreakTry;
#pragma warning restore CS0067

    public event Action? OnNearMatch;

    public abstract bool CanBeMatched();

    public abstract bool CanMoveDown();

    public abstract bool CanBeBroken();

    public abstract IMatcher GetMatcher();

    public abstract ABoardElement Clone();

    object ICloneable.Clone() => Clone();

    // The piece's concrete class, read once: asking an object for its type is a lookup, and the matcher
    // compares kinds for every slot it visits.
    internal Type Kind { get; }

    protected ABoardElement()
    {
        Kind = GetType();
    }

    // Where a board last found this piece: a hint the board checks before it trusts it. One long, so that a
    // read on one thread never sees half of a write on another.
    private long _placeHint;

    internal Coordinates PlaceHint
    {
        get
        {
            var hint = Volatile.Read(ref _placeHint);
            return new Coordinates((int)(hint >> 32), (int)hint);
        }
        set => Volatile.Write(ref _placeHint, ((long)value.x << 32) | (uint)value.y);
    }

    // The match handler raises these while it runs a pass.
    internal void RaiseMatched() => OnMatched?.Invoke();

    internal void RaiseNearMatch() => OnNearMatch?.Invoke();

    internal void RaiseMoveDown(int rows) => OnMoveDown?.Invoke(rows);
}
