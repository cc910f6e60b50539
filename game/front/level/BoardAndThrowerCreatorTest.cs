using Engine;
using Engine.Scenes;
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.Board;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameCore.BoardThrowingCore.BoardThrower;
using Ostrel.GameCore.BoardThrowingCore.ElementsGenerator;
using Ostrel.GameCore.BoardThrowingCore.ElementsQueue;
using Ostrel.GameCore.Enums;
using Ostrel.GameFeedback.BoardFeedback;
using Ostrel.GameFeedback.BoardThrowingFeedback;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.Testing;

/// <summary>
/// Builds the level when it is created: the 5 x 10 board from the designer's grid, the generator, queue and
/// thrower; publishes them in the game state and tells the preview and the board view to load. Components
/// that read the level when they are created must stand after it in the scene.
/// </summary>
public class BoardAndThrowerCreatorTest : Component
{
    private const int BOARD_WIDTH = 5;
    private const int BOARD_HEIGHT = 10;

    public enum ElementTypes
    {
        NONE = 0,
        BLUE = 1,
        GREEN = 2,
        RED = 3,
        YELLOW = 4,
    }

    // Set by scene files.
#pragma warning disable CS0649
    // Columns from the left; each column's cells from the bottom.
    [SerializeField] private List<List<ElementTypes>> _gridElements = new();
    [SerializeField] private CBoardFeedbackHandler? _boardFeedbackHandler;
    [SerializeField] private int _queueInitialCount = 10;
    [SerializeField] private CBoardThrowingFeedback? _throwingFeedback;
#pragma warning restore CS0649

    protected override void Awake()
    {
        GameStateData.InLevelState.LevelIndex = 0;
        InitializeBoard();
        InitializeThrower();
        Required(_boardFeedbackHandler, nameof(_boardFeedbackHandler)).OnBoardLoaded();
    }

    /// <summary>Lays out the board view again over the current views; for binding in the scene.</summary>
    public void Loaded() => Required(_boardFeedbackHandler, nameof(_boardFeedbackHandler)).OnBoardLoaded();

    private void InitializeBoard()
    {
        var columns = new List<IReadOnlyList<ABoardElement?>>();
        foreach (var cells in _gridElements)
        {
            var column = new List<ABoardElement?>();
            foreach (var cell in cells)
            {
                column.Add(CreateElement(cell));
            }
            columns.Add(column);
        }
        var level = GameStateData.InLevelState;
        level.LevelBoard = new BasicBoard(BOARD_WIDTH, BOARD_HEIGHT, columns);
        level.CurrentGameStatus = GameStatus.PLAYING;
    }

    private void InitializeThrower()
    {
        var generator = LevelGeneratorSeed.Value is { } seed ? new BasicElementsGenerator(seed) : new BasicElementsGenerator();
        generator.AddProbabilities([
            new ElementProbabilities(new BlueBasicBoardElement(), 1),
            new ElementProbabilities(new RedBasicBoardElement(), 1),
            new ElementProbabilities(new GreenBasicBoardElement(), 1),
        ]);
        var queue = new BasicElementsQueue();
        queue.SetGenerator(generator);
        queue.IncrementRemainingCount(_queueInitialCount);

        var level = GameStateData.InLevelState;
        // The replaced level's thrower still relays its queue and listens to its board.
        level.Thrower?.Dispose();
        level.Thrower = null;
        var thrower = new BasicBoardThrower();
        thrower.SetQueue(queue);
        level.Thrower = thrower;
        Required(_throwingFeedback, nameof(_throwingFeedback)).OnThrowerLoaded();
    }

    private static ABoardElement? CreateElement(ElementTypes type) => type switch
    {
        ElementTypes.BLUE => new BlueBasicBoardElement(),
        ElementTypes.GREEN => new GreenBasicBoardElement(),
        ElementTypes.RED => new RedBasicBoardElement(),
        ElementTypes.YELLOW => new YellowBasicBoardElement(),
        _ => null,
    };

    private T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{nameof(BoardAndThrowerCreatorTest)} on {Node.Name} has no {field}.");
}
