using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.Text;
using Engine.Tweening;
using Engine.Ui;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameFeedback.BoardFeedback;
using Ostrel.GameFeedback.Menus;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.GameFeedback.Motion;

/// <summary>
/// Moves the board view's pieces after each refresh, in the views only: a thrown piece travels from its
/// column's button to its cell, cleared pieces pop and fade, the pieces above fall to their new cells after
/// the pop, and the second and later clearing steps of a cascade show a chain label. Each motion lasts a
/// share of the board view's delay, so all of it ends within the delay whatever the scene sets it to, and
/// the model and the input block keep their timing.
/// </summary>
/// <remarks>
/// Motion lives in the views' <see cref="RectTransform.Translation"/> and <see cref="RectTransform.Scale"/>;
/// their anchored positions are the cells from the first frame. A refresh in the middle of a motion removes
/// the moving views, so the new ones start from the cells the old ones were going to.
/// </remarks>
public class CBoardMotion : Component
{

    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private CBoardFeedbackHandler? _boardView;
    [SerializeField] private RectTransform? _throwButtons;
    [SerializeField] private RectTransform? _effectsContainer;
    [SerializeField] private Label? _chainLabel;
    // Shares of the board view's delay: the pop and the fall after it take 0.85 of it together.
    [SerializeField] private float _throwShare = 0.6f;
    [SerializeField] private float _popShare = 0.35f;
    [SerializeField] private float _popScale = 1.35f;
    [SerializeField] private float _fallShare = 0.5f;
    [SerializeField] private float _chainSeconds = 0.9f;
#pragma warning restore CS0649

    private readonly HashSet<ABoardElement> _onBoard = new();
    // Copies that have popped, hidden in the effects container by the kind of piece they show: the next pops
    // show them again, so that playing makes no new copies once there are enough.
    private readonly Dictionary<Type, Stack<CElementFeedbackHandler>> _sparePops = new();
    private int _clearingSteps;
    private Tween? _chainTween;

    /// <summary>How many refreshes in a row, since the last throw, removed pieces.</summary>
    public int ClearingSteps => _clearingSteps;

    /// <summary>How long a thrown piece travels to its cell; its landing sound waits as long.</summary>
    public float ThrowSeconds => _throwShare * Delay;

    private float PopSeconds => _popShare * Delay;

    private float FallSeconds => _fallShare * Delay;

    private float Delay => _boardView?.MatchCheckingSeconds ?? 0f;

    protected override void Awake()
    {
        if (_boardView is not null)
        {
            _boardView.OnViewsRefreshed += Animate;
        }
        if (_chainLabel?.GetComponent<Opacity>() is { } fade)
        {
            fade.Alpha = 0;
        }
    }

    protected override void OnDestroy()
    {
        if (_boardView is not null)
        {
            _boardView.OnViewsRefreshed -= Animate;
        }
    }

    private void Animate(IReadOnlyDictionary<ABoardElement, Vector2> previous)
    {
        var views = _boardView!.ElementsContainer!.Node.Children;
        _onBoard.Clear();
        for (var i = 0; i < views.Count; i++)
        {
            if (!views[i].IsDestroyed && views[i].GetComponent<CElementFeedbackHandler>() is { ElementListening: { } element })
            {
                _onBoard.Add(element);
            }
        }
        var popped = 0;
        foreach (var (element, place) in previous)
        {
            if (!_onBoard.Contains(element))
            {
                Pop(element, place);
                popped++;
            }
        }
        var thrown = false;
        for (var i = 0; i < views.Count; i++)
        {
            if (views[i].IsDestroyed || views[i].GetComponent<CElementFeedbackHandler>() is not { ElementListening: { } element })
            {
                continue;
            }
            var rect = views[i].GetComponent<RectTransform>()!;
            if (!previous.TryGetValue(element, out var from))
            {
                thrown = true;
                Travel(rect, GameStateData.InLevelState.LevelBoard!.GetElementCoord(element).x);
            }
            else if (from != rect.AnchoredPosition)
            {
                Fall(rect, from - rect.AnchoredPosition, afterPop: popped > 0);
            }
        }
        _clearingSteps = thrown ? 0 : popped > 0 ? _clearingSteps + 1 : _clearingSteps;
        if (popped > 0 && _clearingSteps >= 2)
        {
            ShowChain(_clearingSteps);
        }
    }

    // From the centre of the column's throw button to the cell, both in canvas units.
    private void Travel(RectTransform view, int column)
    {
        if (_throwButtons is null)
        {
            return;
        }
        var buttons = _throwButtons.Node.Children;
        if (column < 0 || column >= buttons.Count || buttons[column].GetComponent<RectTransform>() is not { } button)
        {
            return;
        }
        if (ReadingSettings.ReduceMotion)
        {
            FadeIn(view, delay: 0);
            return;
        }
        var start = button.Rect.Center - view.Rect.Center;
        Tweens.Run(view, ThrowSeconds, Ease.OutQuad, p => view.Translation = start * (1 - p));
    }

    private void Fall(RectTransform view, Vector2 offset, bool afterPop)
    {
        if (ReadingSettings.ReduceMotion)
        {
            FadeIn(view, afterPop ? ReadingSettings.FADE_SECONDS : 0);
            return;
        }
        view.Translation = offset;
        Tweens.Run(view, FallSeconds, Ease.InQuad, p => view.Translation = offset * (1 - p), delay: afterPop ? PopSeconds : 0);
    }

    // With reduced motion a piece appears where it lands instead of travelling there.
    private static void FadeIn(RectTransform view, float delay)
    {
        var fade = view.GetComponent<Opacity>() ?? view.Node.AddComponent<Opacity>();
        fade.Alpha = 0;
        Tweens.Run(view, ReadingSettings.FADE_SECONDS, Ease.Linear, p => fade.Alpha = p, delay: delay);
    }

    // The view of a cleared piece is already gone: a copy pops where it stood, then is put aside.
    private void Pop(ABoardElement element, Vector2 place)
    {
        var kind = element.GetType();
        if (_effectsContainer is null || _boardView!.TemplateFor(kind) is not { } template)
        {
            return;
        }
        var copy = TakePop(kind, template, _effectsContainer.Node);
        var rect = copy.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = place;
        var fade = copy.GetComponent<Opacity>() ?? copy.Node.AddComponent<Opacity>();
        var grow = ReadingSettings.ReduceMotion ? 0 : _popScale - 1;
        Tweens.Run(copy, ReadingSettings.ReduceMotion ? ReadingSettings.FADE_SECONDS : PopSeconds, Ease.OutQuad, p =>
        {
            rect.Scale = 1 + (grow * p);
            fade.Alpha = 1 - p;
        }, completed: () => PutPopAside(kind, copy));
    }

    // A copy put aside, shown again after the effects shown so far (where a new one would go), or a new one.
    private CElementFeedbackHandler TakePop(Type kind, CElementFeedbackHandler template, Node container)
    {
        while (_sparePops.TryGetValue(kind, out var spares) && spares.TryPop(out var copy))
        {
            if (copy.Node.IsDestroyed)
            {
                continue;
            }
            copy.Node.SetActive(true);
            copy.Node.SetAsLastSibling();
            return copy;
        }
        return Node.Instantiate(template, container);
    }

    private void PutPopAside(Type kind, CElementFeedbackHandler copy)
    {
        copy.Node.SetActive(false);
        if (!_sparePops.TryGetValue(kind, out var spares))
        {
            spares = new Stack<CElementFeedbackHandler>();
            _sparePops[kind] = spares;
        }
        spares.Push(copy);
    }

    private void ShowChain(int step)
    {
        if (_chainLabel is null)
        {
            return;
        }
        _chainLabel.Text = Texts.Format("game.chain", ("step", step));
        var fade = _chainLabel.GetComponent<Opacity>();
        var rect = _chainLabel.GetComponent<RectTransform>();
        _chainTween?.Stop();
        // Grows in over the first fifth, holds, and fades over the last third.
        _chainTween = Tweens.Run(this, _chainSeconds, Ease.Linear, p =>
        {
            if (rect is not null)
            {
                rect.Scale = ReadingSettings.ReduceMotion ? 1f : 0.6f + (0.4f * Easing.Apply(Ease.OutBack, p * 5));
            }
            if (fade is not null)
            {
                fade.Alpha = Math.Clamp((1 - p) * 3, 0, 1);
            }
        });
    }
}
