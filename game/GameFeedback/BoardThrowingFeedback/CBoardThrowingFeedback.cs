using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameFeedback.BoardFeedback;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Logging;

namespace Ostrel.GameFeedback.BoardThrowingFeedback;

/// <summary>
/// The queue preview: the number of throws left and one view per slot for the next pieces, redrawn whenever
/// the thrower reports that the queue changed.
/// </summary>
public class CBoardThrowingFeedback : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private Label? _remainingLabel;
    [SerializeField] private List<RectTransform> _previewPositions = new();
    [SerializeField] private Dictionary<Type, CElementFeedbackHandler> _elementPrefabs = new();
#pragma warning restore CS0649

    private readonly List<AElementThrower> _subscribedThrowers = new();

    private static AElementThrower Thrower =>
        GameStateData.InLevelState.Thrower ?? throw new InvalidOperationException("No thrower is published.");

    public void OnThrowerLoaded()
    {
        ReloadPreviews();
        var thrower = Thrower;
        thrower.OnQueueChanged += ReloadPreviews;
        _subscribedThrowers.Add(thrower);
    }

    public void ReloadPreviews()
    {
        var queue = Thrower.GetQueue() ?? throw new InvalidOperationException("The thrower has no queue.");
        if (_remainingLabel is not null)
        {
            _remainingLabel.Text = Texts.Number(queue.GetRemainingCount());
        }
        for (var i = 0; i < _previewPositions.Count; i++)
        {
            var slot = _previewPositions[i];
            var element = PeekQueueElement(i);
            RemoveView(slot.Node);
            if (element is null)
            {
                continue;
            }
            if (!_elementPrefabs.TryGetValue(element.GetType(), out var template))
            {
                Log.Error($"[CBoardThrowingFeedback] Missing prefab for type {element.GetType().FullName}");
                return;
            }
            var view = Node.Instantiate(template, slot.Node);
            view._elementListening = element;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var thrower in _subscribedThrowers)
        {
            thrower.OnQueueChanged -= ReloadPreviews;
        }
        _subscribedThrowers.Clear();
    }

    // Slots past the throws left are empty without asking the queue, which would fail for them.
    private static ABoardElement? PeekQueueElement(int index)
    {
        try
        {
            var queue = Thrower.GetQueue()!;
            return index < queue.GetRemainingCount() ? queue.Peek(index) : null;
        }
        catch (Exception exception)
        {
            Log.Warning(exception);
            return null;
        }
    }

    // A view removed earlier in this frame is still a child until the frame ends; it is already on its way out.
    private static void RemoveView(Node slot)
    {
        foreach (var child in slot.Children)
        {
            if (!child.IsDestroyed && child.GetComponent<CElementFeedbackHandler>() is not null)
            {
                child.Destroy();
            }
        }
    }
}
