using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.Tweening;
using Engine.Ui;
using Engine.Ui.Layout;
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Input;
using Ostrel.Logging;

namespace Ostrel.GameFeedback.BoardFeedback;

/// <summary>
/// Shows the level board and paces the cascade: after every board change it blocks input, waits, asks the
/// board for one match pass and shows it, and repeats while passes clear something; then it releases input
/// and shows the victory or the defeat screen, each of which keeps one block for good.
/// </summary>
/// <remarks>
/// Blocks belong to the scene that took them: when this component goes away with its scene, it gives back
/// every block it still holds, so that the next level starts with input enabled.
/// </remarks>
public class CBoardFeedbackHandler : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private Vector2 _elementsSize;
    [SerializeField] private Vector2 _boardOffset;
    [SerializeField] private RectTransform? _boardContainer;
    [SerializeField] private RectTransform? _elementsContainer;
    [SerializeField] private RectTransform? _victoryContainer;
    [SerializeField] private RectTransform? _defeatContainer;
    [SerializeField] private Dictionary<Type, CElementFeedbackHandler> _elementPrefabs = new();
    [SerializeField] private float _matchChekingSeconds = 0.5f;
#pragma warning restore CS0649

    /// <summary>Logged when a cascade has settled and the level goes on: the next throw is taken from here.</summary>
    public const string SETTLED_LINE = "Board settled; input given back";

    // The layout positions of the views a refresh removed, by element: what the motion starts from.
    private readonly Dictionary<ABoardElement, Vector2> _previousPlaces = new();
    // Views a refresh took off the board, hidden in the container, by the kind of piece they show: the
    // rebuild that follows shows them again, so that playing makes no new views once there are enough.
    private readonly Dictionary<Type, Stack<CElementFeedbackHandler>> _spareViews = new();
    private WaitForSeconds? _waiter;
    private RoutineHandle? _matchChecking;
    private int _blocksHeld;
    private readonly List<ABoard> _subscribedBoards = new();

    /// <summary>
    /// Raised after every refresh (not after <see cref="LoadBoard"/> alone) with the layout positions that the
    /// removed views had, by element: a piece missing from it is new, a piece missing from the board has left.
    /// </summary>
    public event Action<IReadOnlyDictionary<ABoardElement, Vector2>>? OnViewsRefreshed;

    public RectTransform? ElementsContainer => _elementsContainer;

    /// <summary>True while the cascade runs: input is blocked until it has settled.</summary>
    public bool IsSettling => _matchChecking is not null;

    /// <summary>The delay before every match pass, as fixed when the component was created.</summary>
    public float MatchCheckingSeconds => _waiter?.Seconds ?? _matchChekingSeconds;

    /// <summary>The view template of a kind of piece, or null when the scene has none.</summary>
    public CElementFeedbackHandler? TemplateFor(Type kind) => _elementPrefabs.GetValueOrDefault(kind);

    /// <summary>Where the view of the cell (column, row) has its pivot, in the elements container.</summary>
    public Vector2 CellCentre(int column, int row) => new(
        (_elementsSize.X * (float)column) + _boardOffset.X + (_elementsSize.X / 2),
        (_elementsSize.Y * (float)row) + _boardOffset.Y + (_elementsSize.Y / 2));

    private static ABoard LevelBoard =>
        GameStateData.InLevelState.LevelBoard ?? throw new InvalidOperationException("No level board is published.");

    protected override void Awake() => _waiter = Wait.ForSeconds(_matchChekingSeconds);

    protected override void Start() => Required(_victoryContainer, nameof(_victoryContainer)).Node.SetActive(false);

    protected override void OnDestroy()
    {
        foreach (var board in _subscribedBoards)
        {
            board.OnBoardChange -= OnBoardChanged;
        }
        _subscribedBoards.Clear();
        while (_blocksHeld > 0)
        {
            ReleaseBlock();
        }
    }

    public void OnBoardLoaded()
    {
        LoadBoard();
        var board = LevelBoard;
        board.OnBoardChange += OnBoardChanged;
        _subscribedBoards.Add(board);
    }

    /// <summary>
    /// Shows the board that replaced the level's while no cascade runs (an undo rebuilt the level): the old
    /// board's views go and its changes are no longer followed, the new board's are.
    /// </summary>
    public void OnBoardReplaced()
    {
        foreach (var board in _subscribedBoards)
        {
            board.OnBoardChange -= OnBoardChanged;
        }
        _subscribedBoards.Clear();
        // Nothing moved: the pieces are made anew where they stood, so no refresh (and no motion) is reported.
        RemoveViews();
        LoadBoard();
        var current = LevelBoard;
        current.OnBoardChange += OnBoardChanged;
        _subscribedBoards.Add(current);
    }

    /// <summary>Adds one view per occupied slot, column by column, bottom to top; the views already there stay.</summary>
    public void LoadBoard()
    {
        var board = LevelBoard;
        var width = board.Width;
        var height = board.Height;
        var frame = Required(_boardContainer, nameof(_boardContainer));
        var container = Required(_elementsContainer, nameof(_elementsContainer));
        frame.SetSizeWithCurrentAnchors(Axis.Horizontal, (2 * _boardOffset.X) + (_elementsSize.X * width));
        frame.SetSizeWithCurrentAnchors(Axis.Vertical, (2 * _boardOffset.Y) + (_elementsSize.Y * height));
        for (var column = 0; column < width; column++)
        {
            var count = board.GetTotalElementsAtColumn(column);
            for (var row = 0; row < count; row++)
            {
                var element = board.GetElemntAt(column, row);
                if (!_elementPrefabs.TryGetValue(element.GetType(), out var template))
                {
                    Log.Error($"[CBoardFeedbackHandler] Missing prefab for type {element.GetType().FullName}");
                    return;
                }
                var view = TakeView(element.GetType(), template, container.Node);
                var rect = view.GetComponent<RectTransform>()
                    ?? throw new InvalidOperationException($"The element view {view.Node.Name} has no RectTransform.");
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.Zero;
                rect.AnchoredPosition = CellCentre(column, row);
                view._elementListening = element;
            }
        }
    }

    // NOTE: a removed node stays among its parent's children until the end of the frame, so only the views
    // present now are removed; the ones LoadBoard makes next must survive.
    private void RefreshBoard()
    {
        RemoveViews();
        LoadBoard();
        OnViewsRefreshed?.Invoke(_previousPlaces);
    }

    // Remembers where each removed view stood, for the motion that follows a refresh. A view of a piece is
    // hidden and kept for the rebuild; anything else in the container goes.
    private void RemoveViews()
    {
        var views = Required(_elementsContainer, nameof(_elementsContainer)).Node.Children;
        _previousPlaces.Clear();
        for (var i = 0; i < views.Count; i++)
        {
            var node = views[i];
            if (node.IsDestroyed || !node.ActiveSelf)
            {
                continue;
            }
            if (node.GetComponent<CElementFeedbackHandler>() is { ElementListening: { } element } view
                && node.GetComponent<RectTransform>() is { } rect)
            {
                _previousPlaces[element] = rect.AnchoredPosition;
                PutAside(view, element.GetType(), rect);
            }
            else
            {
                node.Destroy();
            }
        }
    }

    // Back to the template's looks as far as anything changes them: motion lives in the translation and the scale.
    private void PutAside(CElementFeedbackHandler view, Type kind, RectTransform rect)
    {
        Tweens.StopAllOn(view.Node);
        rect.Translation = Vector2.Zero;
        rect.Scale = 1f;
        view._elementListening = null;
        view.Node.SetActive(false);
        if (!_spareViews.TryGetValue(kind, out var spares))
        {
            spares = new Stack<CElementFeedbackHandler>();
            _spareViews[kind] = spares;
        }
        spares.Push(view);
    }

    // A spare view of the kind, shown again after the views made so far, or a new one.
    private CElementFeedbackHandler TakeView(Type kind, CElementFeedbackHandler template, Node container)
    {
        while (_spareViews.TryGetValue(kind, out var spares) && spares.TryPop(out var view))
        {
            if (view.Node.IsDestroyed)
            {
                continue;
            }
            view.Node.SetActive(true);
            view.Node.SetAsLastSibling();
            return view;
        }
        return Node.Instantiate(template, container);
    }

    private void OnBoardChanged()
    {
        if (_matchChecking is not null)
        {
            return;
        }
        var routine = StartRoutine(CheckMatches());
        // A first step that failed has already run the end steps; keep no handle to a finished routine.
        _matchChecking = routine.IsRunning ? routine : null;
    }

    private IEnumerator<Wait?> CheckMatches()
    {
        try
        {
            TakeBlock();
            RefreshBoard();
            bool matched;
            do
            {
                yield return _waiter;
                matched = LevelBoard.AttemptMatch();
                RefreshBoard();
            }
            while (matched);
        }
        finally
        {
            EndMatchChecking();
        }
    }

    private void EndMatchChecking()
    {
        ReleaseBlock();
        _matchChecking = null;
        switch (GameStateData.InLevelState.CurrentGameStatus)
        {
            case GameStatus.VICTORY:
                WinGame();
                break;
            case GameStatus.POSSIBLE_LOSE:
            case GameStatus.LOST:
                LoseGame();
                break;
            default:
                if (InputCore.InputBlocker.IsInputEnabled())
                {
                    Log.Info(SETTLED_LINE);
                }
                break;
        }
    }

    private void WinGame()
    {
        Required(_victoryContainer, nameof(_victoryContainer)).Node.SetActive(true);
        TakeBlock();
    }

    private void LoseGame()
    {
        Required(_defeatContainer, nameof(_defeatContainer)).Node.SetActive(true);
        TakeBlock();
    }

    private void TakeBlock()
    {
        InputCore.InputBlocker.BlockInput();
        _blocksHeld++;
    }

    private void ReleaseBlock()
    {
        InputCore.InputBlocker.ReleaseInputBlock();
        _blocksHeld--;
    }

    private T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{nameof(CBoardFeedbackHandler)} on {Node.Name} has no {field}.");
}
