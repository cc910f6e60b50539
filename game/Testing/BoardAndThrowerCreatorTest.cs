using Engine;
using Engine.Scenes;
using Ostrel.GameFeedback.BoardFeedback;
using Ostrel.GameFeedback.BoardThrowingFeedback;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Levels;

namespace Ostrel.Testing;

/// <summary>
/// Builds the level when it is created: the level chosen in <see cref="PlayedLevel"/> (level 1 of the pack by
/// default) gives the grid, throws, weights and seed; the 5 x 10 board, the generator, queue and thrower are
/// published in the game state and the preview and the board view told to load. Components that read the
/// level when they are created must stand after it in the scene.
/// </summary>
public class BoardAndThrowerCreatorTest : Component
{
    public enum ElementTypes
    {
        NONE = 0,
        BLUE = 1,
        GREEN = 2,
        RED = 3,
        YELLOW = 4,
    }

    // The scene sets the two views; the grid and the throws come from the level played.
#pragma warning disable CS0649
    // Columns from the left; each column's cells from the bottom.
    [SerializeField] private List<List<ElementTypes>> _gridElements = new();
    [SerializeField] private CBoardFeedbackHandler? _boardFeedbackHandler;
    [SerializeField] private int _queueInitialCount = 10;
    [SerializeField] private CBoardThrowingFeedback? _throwingFeedback;
#pragma warning restore CS0649

    private LevelData _level = new();

    /// <summary>The level as this scene deals it: its data, with the seed in effect.</summary>
    public LevelData Played { get; private set; } = new();

    protected override void Awake()
    {
        _level = PlayedLevel.Current ??= LevelPack.Get(1);
        _gridElements = _level.Copy().Grid;
        _queueInitialCount = _level.Throws;
        GameStateData.InLevelState.LevelIndex = _level.Number;
        InitializeBoard();
        InitializeThrower();
        Required(_boardFeedbackHandler, nameof(_boardFeedbackHandler)).OnBoardLoaded();
    }

    /// <summary>Lays out the board view again over the current views; for binding in the scene.</summary>
    public void Loaded() => Required(_boardFeedbackHandler, nameof(_boardFeedbackHandler)).OnBoardLoaded();

    private void InitializeBoard() => LevelModel.BuildBoard(_gridElements, GameStateData.InLevelState);

    private void InitializeThrower()
    {
        var seed = LevelGeneratorSeed.Value ?? _level.Seed;
        Played = _level.WithSeed(seed);
        var generator = LevelModel.CreateGenerator(_level.Weights, new System.Random(seed));
        LevelModel.BuildThrower(generator, _queueInitialCount, GameStateData.InLevelState);
        Required(_throwingFeedback, nameof(_throwingFeedback)).OnThrowerLoaded();
    }

    private T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{nameof(BoardAndThrowerCreatorTest)} on {Node.Name} has no {field}.");
}
