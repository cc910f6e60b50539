using Ostrel.Logging;

namespace Ostrel.Analytics;

/// <summary>
/// The game's one way into analytics. Events pass to the registered tracker once analytics is initialised;
/// events that come before are held in memory, in order, and passed on as soon as it is.
/// </summary>
public static class AnalyticsService
{
    /// <summary>The most events held before analytics is initialised; beyond it the oldest are dropped.</summary>
    public const int MAX_HELD_EVENTS = 1000;

    // A first launch waits up to a minute for install attribution, so the level has started long before:
    // dropping its events would lose the start of every new player's funnel.
    private static readonly Queue<AAnalyticsEvent> _heldEvents = new();
    private static bool _isInitialized;
    private static bool _overflowLogged;
    private static bool _forwarding;
    private static IAnalyticsTracker? _eventTracker;

    /// <summary>Whether events are passed on. Setting it to true passes on the events held until then.</summary>
    public static bool IsInitialized
    {
        get => _isInitialized;
        internal set
        {
            _isInitialized = value;
            if (value)
            {
                ForwardHeldEvents();
            }
        }
    }

    /// <summary>The initializer that <see cref="Initialize"/> delegates to; nothing sets it in this game.</summary>
    internal static AAnalyticsInitializer? Initializer { get; set; }

    /// <summary>Where events are passed on; setting one while analytics is initialised passes on the events held until then.</summary>
    internal static IAnalyticsTracker? EventTracker
    {
        get => _eventTracker;
        set
        {
            _eventTracker = value;
            if (value is not null && _isInitialized)
            {
                ForwardHeldEvents();
            }
        }
    }

    /// <summary>How many events wait for analytics to be initialised.</summary>
    public static int HeldEventCount => _heldEvents.Count;

    public static void TrackEvent(AAnalyticsEvent eventToTrack)
    {
        // Every event goes through the queue, so one tracked while the held ones are passed on goes behind them.
        Hold(eventToTrack);
        if (IsInitialized)
        {
            ForwardHeldEvents();
        }
    }

    public static void SetTracker(IAnalyticsTracker tracker) => EventTracker = tracker;

    public static void Initialize() => Initializer?.Initialize();

    /// <summary>Back to a fresh process: not initialised, no initializer, no tracker, nothing held. For tests.</summary>
    internal static void ResetForTests()
    {
        _isInitialized = false;
        Initializer = null;
        EventTracker = null;
        _heldEvents.Clear();
        _overflowLogged = false;
        _forwarding = false;
    }

    private static void Hold(AAnalyticsEvent eventToTrack)
    {
        if (_heldEvents.Count == MAX_HELD_EVENTS)
        {
            _heldEvents.Dequeue();
            if (!_overflowLogged)
            {
                _overflowLogged = true;
                Log.Warning($"Analytics is not initialised yet and holds {MAX_HELD_EVENTS} game events: the oldest are dropped from now on.");
            }
        }
        _heldEvents.Enqueue(eventToTrack);
    }

    private static void ForwardHeldEvents()
    {
        // Held until there is a tracker to take them: initialised first and registered after, nothing is lost.
        if (_forwarding || EventTracker is null)
        {
            return;
        }
        _forwarding = true;
        try
        {
            while (EventTracker is { } tracker && _heldEvents.TryDequeue(out var held))
            {
                tracker.TrackEvent(held);
            }
        }
        finally
        {
            _forwarding = false;
        }
    }
}
