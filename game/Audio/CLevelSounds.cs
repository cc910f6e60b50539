using Engine;
using Engine.Scenes;
using Engine.Timing;
using Engine.Ui;
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameFeedback.Motion;
using Ostrel.GameState.GameStateSystem;
using Engine.Hosting;

namespace Ostrel.Audio;

/// <summary>
/// The level's sounds, from the model's signals: a throw, and its landing a moment later; a clear at every
/// pass of the cascade that clears, higher at each step of the chain; a throw the board refused; the win or
/// the loss when its screen shows. Placed after the level builder in the scene, so that the level exists
/// when it wakes.
/// </summary>
/// <remarks>
/// A board change is told apart by the pieces on the board: more after a throw, fewer after a clear. The
/// landing waits for the throw's motion to end, in game time, so that it stops with everything else while the game is paused.
/// </remarks>
public sealed class CLevelSounds : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private RectTransform? _victoryContainer;
    [SerializeField] private RectTransform? _defeatContainer;
    [SerializeField] private CBoardMotion? _motion;
#pragma warning restore CS0649

    private ABoard? _board;
    private AElementThrower? _thrower;
    private int _piecesOnBoard;
    private int _chainStep;
    private double _landsAt = double.NaN;
    private bool _endPlayed;

    protected override void Awake()
    {
        var level = GameStateData.InLevelState;
        _board = level.LevelBoard;
        _thrower = level.Thrower;
        if (_board is null)
        {
            return;
        }
        _piecesOnBoard = CountPieces(_board);
        _board.OnBoardChange += OnBoardChanged;
        if (_thrower is not null)
        {
            _thrower.OnThrowRefused += OnThrowRefused;
        }
    }

    protected override void OnDestroy()
    {
        if (_board is not null)
        {
            _board.OnBoardChange -= OnBoardChanged;
        }
        if (_thrower is not null)
        {
            _thrower.OnThrowRefused -= OnThrowRefused;
        }
    }

    protected override void Update()
    {
        if (double.IsNaN(_landsAt))
        {
            return;
        }
        if (Clock.ScaledTime >= _landsAt)
        {
            _landsAt = double.NaN;
            GameAudio.Play(GameAudio.Sounds.Land);
        }
        else
        {
            FrameDemand.RequestNextFrame();
        }
    }

    protected override void LateUpdate()
    {
        if (_endPlayed)
        {
            return;
        }
        if (IsShown(_victoryContainer))
        {
            _endPlayed = true;
            GameAudio.Play(GameAudio.Sounds.Win);
        }
        else if (IsShown(_defeatContainer))
        {
            _endPlayed = true;
            GameAudio.Play(GameAudio.Sounds.Lose);
        }
    }

    private void OnBoardChanged()
    {
        var pieces = CountPieces(_board!);
        if (pieces > _piecesOnBoard)
        {
            _chainStep = 0;
            GameAudio.PlayAnswer(GameAudio.Sounds.Throw);
            _landsAt = Clock.ScaledTime + (_motion?.ThrowSeconds ?? 0f);
        }
        else if (pieces < _piecesOnBoard)
        {
            _chainStep++;
            GameAudio.Play(GameAudio.Sounds.Clear, GameSounds.ClearPitch(_chainStep));
        }
        _piecesOnBoard = pieces;
    }

    private static void OnThrowRefused(int column) => GameAudio.PlayAnswer(GameAudio.Sounds.Refused);

    private static int CountPieces(ABoard board)
    {
        var count = 0;
        for (var column = 0; column < board.Width; column++)
        {
            count += board.GetTotalElementsAtColumn(column);
        }
        return count;
    }

    private static bool IsShown(RectTransform? screen) => screen is not null && screen.Node.ActiveInHierarchy;
}
