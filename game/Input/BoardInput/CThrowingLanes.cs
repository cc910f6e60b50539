using Engine;
using Engine.Input;
using Engine.Scenes;
using Engine.Timing;
using Engine.Tweening;
using Engine.Ui;
using Engine.Ui.Drawing;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameFeedback.BoardFeedback;
using Ostrel.GameFeedback.Menus;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.Input.BoardInput;

/// <summary>
/// Makes the board's lanes part of the throw input: a click in a lane clicks its column's throw button, and
/// while input is enabled the hovered column (its lane or its button) lights its lane and shows a faint copy
/// of the next piece where it would land. A full lane shows as full, and a press at it shakes the column.
/// A press made while the board settles is dropped, and its lane flashes: the game heard it and was busy.
/// Left and Right choose a column as the pointer does (lit, with its landing copy) and Enter throws at it;
/// moving the pointer gives the choice back to it.
/// </summary>
/// <remarks>
/// NOTE: it must stand on the creator's node after <see cref="CThrowingButtonCreator"/>: it joins the buttons'
/// click events when it is created, before the buttons join them on their first frame, so that it sees a
/// column as it was before the press threw into it.
/// </remarks>
public class CThrowingLanes : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private RectTransform? _lanes;
    [SerializeField] private CBoardFeedbackHandler? _boardView;
    [SerializeField] private RectTransform? _landingContainer;
    [SerializeField] private Color _litColor = new(0x3A, 0x50, 0x6B);
    [SerializeField] private Color _fullColor = new(0x4A, 0x22, 0x30);
    [SerializeField] private float _landingAlpha = 0.4f;
    [SerializeField] private float _hoverScale = 1.08f;
    [SerializeField] private float _shakeSeconds = 0.3f;
    [SerializeField] private float _shakeDistance = 12f;
    [SerializeField] private Color _busyColor = new(0x8A, 0x6D, 0x1F);
    [SerializeField] private float _busySeconds = 0.2f;
#pragma warning restore CS0649

    private readonly List<Button> _buttons = new();
    private readonly List<Button> _laneButtons = new();
    private readonly List<Color> _laneColors = new();
    private readonly List<RectTransform> _shaking = new();
    private readonly List<double> _busyUntil = new();
    private CElementFeedbackHandler? _landing;
    private ABoardElement? _landingElement;
    private int _landingColumn = -1;
    private int _landingRow = -1;
    private int _chosenColumn = -1;
    private System.Numerics.Vector2 _pointerAt;

    /// <summary>The column the pointer is over (its lane or its button) while a throw would be taken; -1 for none.</summary>
    public int HoveredColumn { get; private set; } = -1;

    public CElementFeedbackHandler? LandingCopy => _landing;

    protected override void Awake()
    {
        foreach (var child in Node.Children)
        {
            if (child.GetComponent<CThrowingButton>() is not null && child.GetComponent<Button>() is { } button)
            {
                var column = _buttons.Count;
                button.Clicked += () => OnColumnPressed(column);
                button.Refused += () => OnColumnRefused(column);
                _buttons.Add(button);
                _busyUntil.Add(double.NegativeInfinity);
            }
        }
        if (_lanes is null)
        {
            return;
        }
        var lanes = _lanes.Node.Children;
        for (var i = 0; i < lanes.Count && i < _buttons.Count; i++)
        {
            var throwButton = _buttons[i];
            var lane = lanes[i].GetComponent<Button>() ?? lanes[i].AddComponent<Button>();
            // The lane draws its own looks below; the button's tints would only darken it.
            lane.NormalTint = lane.HoverTint = lane.PressedTint = lane.DisabledTint = Color.White;
            lane.Clicked += () => throwButton.Click();
            _laneButtons.Add(lane);
            _laneColors.Add(lanes[i].GetComponent<Image>()?.Color ?? Color.White);
        }
    }

    protected override void Update()
    {
        var board = GameStateData.InLevelState.LevelBoard;
        var queue = GameStateData.InLevelState.Thrower?.GetQueue();
        TakeKeys();
        HoveredColumn = -1;
        if (InputCore.InputBlocker.IsInputEnabled())
        {
            for (var i = 0; i < _buttons.Count; i++)
            {
                if (_buttons[i].IsHovered || (i < _laneButtons.Count && _laneButtons[i].IsHovered))
                {
                    HoveredColumn = i;
                }
            }
            HoveredColumn = _chosenColumn >= 0 ? _chosenColumn : HoveredColumn;
        }
        for (var i = 0; i < _laneButtons.Count; i++)
        {
            if (_laneButtons[i].GetComponent<Image>() is { } image)
            {
                image.Color = Clock.UnscaledTime < _busyUntil[i] ? _busyColor
                    : board is not null && IsFull(i) ? _fullColor
                    : i == HoveredColumn ? _litColor
                    : _laneColors[i];
            }
        }
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (_buttons[i].GetComponent<RectTransform>() is { } rect)
            {
                rect.Scale = i == HoveredColumn ? _hoverScale : 1f;
            }
        }
        var landing = HoveredColumn >= 0 && board is not null && queue is not null && queue.GetRemainingCount() > 0 && !IsFull(HoveredColumn);
        if (landing)
        {
            ShowLanding(queue!.Peek(0), HoveredColumn, board!.GetTotalElementsAtColumn(HoveredColumn));
        }
        else
        {
            HideLanding();
        }
    }

    protected override void OnDestroy() => HideLanding();

    private void TakeKeys()
    {
        if (InputState.PointerPosition != _pointerAt)
        {
            _pointerAt = InputState.PointerPosition;
            _chosenColumn = -1;
        }
        if (_buttons.Count == 0 || !UiSystem.KeysReach(Node))
        {
            return;
        }
        foreach (var press in InputState.KeysPressed)
        {
            var step = press.Key switch
            {
                Key.Left => -1,
                Key.Right => 1,
                _ => 0,
            };
            if (step != 0)
            {
                // The first choice starts from the column under the pointer, or from the middle one.
                var from = _chosenColumn >= 0 ? _chosenColumn : HoveredColumn >= 0 ? HoveredColumn : (_buttons.Count / 2) - step;
                _chosenColumn = Math.Clamp(from + step, 0, _buttons.Count - 1);
            }
            else if (press.Key == Key.Enter && _chosenColumn >= 0)
            {
                _buttons[_chosenColumn].Click();
            }
        }
    }

    private static bool IsFull(int column)
    {
        var board = GameStateData.InLevelState.LevelBoard!;
        return column < board.Width && board.GetTotalElementsAtColumn(column) >= board.Height;
    }

    // Runs before the throw button's own handler: the column is as the press found it.
    private void OnColumnPressed(int column)
    {
        if (InputCore.InputBlocker.IsInputEnabled() && GameStateData.InLevelState.LevelBoard is not null && IsFull(column) && !ReadingSettings.ReduceMotion)
        {
            Shake(column);
        }
    }

    // A press the blocker dropped while pieces settle; once the level has ended, the end screen answers presses.
    private void OnColumnRefused(int column)
    {
        if (_boardView is { IsSettling: true })
        {
            _busyUntil[column] = Clock.UnscaledTime + _busySeconds;
        }
    }

    private void Shake(int column)
    {
        _shaking.Clear();
        if (_lanes is not null && column < _lanes.Node.Children.Count && _lanes.Node.Children[column].GetComponent<RectTransform>() is { } lane)
        {
            _shaking.Add(lane);
        }
        if (_boardView?.ElementsContainer is { } container)
        {
            var x = _boardView.CellCentre(column, 0).X;
            foreach (var view in container.Node.Children)
            {
                if (!view.IsDestroyed && view.ActiveSelf && view.GetComponent<RectTransform>() is { } rect && MathF.Abs(rect.AnchoredPosition.X - x) < 0.5f)
                {
                    _shaking.Add(rect);
                }
            }
        }
        var shaken = _shaking.ToArray();
        var distance = _shakeDistance;
        Tweens.Run(this, _shakeSeconds, Ease.Linear, p =>
        {
            // Three swings that die away.
            var offset = MathF.Sin(p * MathF.PI * 6) * (1 - p) * distance;
            foreach (var rect in shaken)
            {
                rect.Translation = rect.Translation with { X = offset };
            }
        });
    }

    private void ShowLanding(ABoardElement next, int column, int row)
    {
        if (_landing is not null && ReferenceEquals(next, _landingElement) && column == _landingColumn && row == _landingRow)
        {
            return;
        }
        HideLanding();
        if (_landingContainer is null || _boardView?.TemplateFor(next.GetType()) is not { } template)
        {
            return;
        }
        _landing = Node.Instantiate(template, _landingContainer.Node);
        var rect = _landing.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = System.Numerics.Vector2.Zero;
        rect.AnchoredPosition = _boardView.CellCentre(column, row);
        (_landing.GetComponent<Opacity>() ?? _landing.Node.AddComponent<Opacity>()).Alpha = _landingAlpha;
        (_landingElement, _landingColumn, _landingRow) = (next, column, row);
    }

    private void HideLanding()
    {
        if (_landing is not null && !_landing.IsDestroyed)
        {
            _landing.Node.Destroy();
        }
        _landing = null;
        _landingElement = null;
    }
}
