using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.Board;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameCore.BoardThrowingCore.BoardThrower;
using Ostrel.GameCore.BoardThrowingCore.ElementsGenerator;
using Ostrel.GameCore.BoardThrowingCore.ElementsQueue;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Ostrel.Levels;

/// <summary>
/// Builds a level's board model into a level state: the board from a grid, then the generator, queue and
/// thrower. The level builder builds the game's level with it and the solver its own copies, so both play
/// exactly the same rules and deal.
/// </summary>
public static class LevelModel
{
    /// <summary>A 5 x 10 board of <paramref name="grid"/>, published in <paramref name="state"/> with the status PLAYING.</summary>
    public static ABoard BuildBoard(IEnumerable<IEnumerable<ElementTypes>> grid, InLevelState state)
    {
        var columns = new List<IReadOnlyList<ABoardElement?>>();
        foreach (var cells in grid)
        {
            columns.Add(cells.Select(CreateElement).ToList());
        }
        var board = new BasicBoard(LevelData.BOARD_WIDTH, LevelData.BOARD_HEIGHT, columns);
        state.LevelBoard = board;
        state.CurrentGameStatus = GameStatus.PLAYING;
        return board;
    }

    public static BasicElementsGenerator CreateGenerator(IEnumerable<KindWeight> weights, System.Random random)
    {
        var generator = new BasicElementsGenerator(random);
        generator.AddProbabilities(weights.Select(w => new ElementProbabilities(CreateElement(w.Kind) ?? throw NoKind(w.Kind), w.Weight)));
        return generator;
    }

    /// <summary>
    /// A thrower over a new queue of <paramref name="throws"/> pieces from <paramref name="generator"/>, published
    /// in <paramref name="state"/>, whose board must already be built; the replaced thrower is disposed.
    /// </summary>
    public static AElementThrower BuildThrower(AElementsGenerator generator, int throws, InLevelState state) =>
        BuildThrower(generator, state, queue => queue.IncrementRemainingCount(throws));

    /// <summary>As <see cref="BuildThrower(AElementsGenerator, int, InLevelState)"/>, with the queue holding exactly <paramref name="pieces"/>.</summary>
    public static AElementThrower BuildThrower(AElementsGenerator generator, IEnumerable<ElementTypes> pieces, InLevelState state) =>
        BuildThrower(generator, state, queue => queue.PushBack(pieces.Select(p => CreateElement(p) ?? throw NoKind(p)).ToList()));

    private static AElementThrower BuildThrower(AElementsGenerator generator, InLevelState state, Action<BasicElementsQueue> fill)
    {
        var queue = new BasicElementsQueue();
        queue.SetGenerator(generator);
        fill(queue);
        // The replaced level's thrower still relays its queue and listens to its board.
        state.Thrower?.Dispose();
        state.Thrower = null;
        var thrower = new BasicBoardThrower();
        thrower.SetQueue(queue);
        state.Thrower = thrower;
        return thrower;
    }

    public static ABoardElement? CreateElement(ElementTypes type) => type switch
    {
        ElementTypes.BLUE => new BlueBasicBoardElement(),
        ElementTypes.GREEN => new GreenBasicBoardElement(),
        ElementTypes.RED => new RedBasicBoardElement(),
        ElementTypes.YELLOW => new YellowBasicBoardElement(),
        _ => null,
    };

    /// <summary>The kind of a piece, as level files name it.</summary>
    public static ElementTypes KindOf(ABoardElement element) => KindOf(element.GetType());

    public static ElementTypes KindOf(Type kind) =>
        kind == typeof(BlueBasicBoardElement) ? ElementTypes.BLUE
        : kind == typeof(GreenBasicBoardElement) ? ElementTypes.GREEN
        : kind == typeof(RedBasicBoardElement) ? ElementTypes.RED
        : kind == typeof(YellowBasicBoardElement) ? ElementTypes.YELLOW
        : ElementTypes.NONE;

    private static ArgumentException NoKind(ElementTypes kind) => new($"{kind} is not a piece kind.");
}
