using System.Reflection;
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.BoardElement;

namespace Game.Tests.Board;

/// <summary>
/// Reads the model's private bookkeeping (the counter's totals and the match handler's lists) so that
/// invariants about them can be checked from outside.
/// </summary>
public static class ModelProbe
{
    private const BindingFlags PRIVATE = BindingFlags.NonPublic | BindingFlags.Instance;

    public static IReadOnlyDictionary<Type, int> Totals(ABoard board)
    {
        var counter = Field(typeof(ABoard), "_boardElementCounter", board);
        return (Dictionary<Type, int>)Field(typeof(BoardElementsCounter), "_totals", counter);
    }

    /// <summary>A copy of one of the handler's piece collections, in its order.</summary>
    public static List<ABoardElement> HandlerList(ABoard board, string name)
    {
        var handler = Field(typeof(ABoard), "_matchHandler", board);
        return [.. (IEnumerable<ABoardElement>)Field(handler.GetType(), name, handler)];
    }

    public static List<ABoardElement> NextQueue(ABoard board) => HandlerList(board, "_nextQueueElements");

    private static object Field(Type owner, string name, object instance) =>
        owner.GetField(name, PRIVATE)?.GetValue(instance)
        ?? throw new InvalidOperationException($"{owner.Name}.{name} not found");
}
