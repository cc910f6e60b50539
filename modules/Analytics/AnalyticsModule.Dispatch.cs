using System.Globalization;
using Sdks.Adjust;
using Engine.Hosting;

namespace QModules.Analytics;

public partial class AnalyticsModule
{
    /// <summary>Every tracker event enters here, synchronously, on the main thread.</summary>
    private void OnEvenTracked(string eventName, OrderedDictionary<string, object?>? eventData, ETrackingEndpoint endPoint)
    {
        if (!usageDataShared)
        {
            return;
        }
        if (!m_analyticsTracker.hasOpenSession)
        {
            m_eventsBeforeSession.Add(EventCache.Copy(eventName, eventData, endPoint));
            return;
        }
        if (!m_adaptersStarted)
        {
            // The flag is left over from a run that was killed: that session is closed, and this run's opened,
            // before the event goes out.
            HoldUntilSessionStart(EventCache.Copy(eventName, eventData, endPoint));
            return;
        }
        TrackEvent(eventName, eventData, endPoint);
        // Events that waited for a session go right behind the first event that found one.
        for (var i = 0; i < m_eventsBeforeSession.Count; i++)
        {
            var cached = m_eventsBeforeSession[i];
            TrackEvent(cached.eventName, cached.eventData, cached.endPoint);
        }
        m_eventsBeforeSession.Clear();
    }

    /// <summary>Enriches the event with every tracker's data, then sends it now or queues it behind older ones.</summary>
    private void TrackEvent(string eventName, OrderedDictionary<string, object?>? eventData, ETrackingEndpoint endPoint)
    {
        AnalyticsDebug.Log($"TrackEvent [{EndPointName(endPoint)}]: {eventName} :: Install Parameters: Have been received? {m_installParameters.haveBeenReceived} :: Can be sent? {m_installParameters.canBeSent}");

        m_eventDataDict.Clear();
        if (eventData is not null)
        {
            foreach (var (key, value) in eventData)
            {
                m_eventDataDict.Add(key, value);
            }
        }
        m_userDataDict.Clear();
        for (var i = 0; i < m_trackers.Count; i++)
        {
            var tracker = m_trackers[i];
            tracker.OnBeforeTrackEvent(eventName);
            tracker.PopulateExtraEventData(eventName, ref m_eventDataDict);
            tracker.GetUserData().Populate(ref m_userDataDict);
        }

        if (m_installParameters.canBeSent && m_eventsToTrack.Count == 0)
        {
            InternalTrackEvent(eventName, m_userDataDict, m_eventDataDict, endPoint);
        }
        else
        {
            m_eventsToTrack.Enqueue(eventName, m_eventDataDict, m_userDataDict, endPoint);
            m_eventsToTrack.Save();
        }
    }

    /// <summary>Sends the event to its one service; only Amplitude gets user data, with the install parameters.</summary>
    private void InternalTrackEvent(string eventName, OrderedDictionary<string, object?> userDataDict, OrderedDictionary<string, object?> eventData, ETrackingEndpoint endPoint)
    {
        AnalyticsDebug.Log($"InternalTrackEvent [{EndPointName(endPoint)}]: {eventName}\nEventData:\n{LogDictionary(eventData)}");
        switch (endPoint)
        {
            case ETrackingEndpoint.AMPLITUDE:
                // Added now, so a queued event carries the install parameters known when it is finally sent.
                m_installParameters.Populate(ref userDataDict);
                m_amplitude.TrackEvent(eventName, eventData, userDataDict);
                break;
            case ETrackingEndpoint.FIREBASE:
                m_firebase.TrackEvent(eventName, eventData);
                break;
            case ETrackingEndpoint.ADJUST:
                m_adjust.TrackEvent(eventName, eventData);
                break;
        }
    }

    /// <summary>After every frame's updates: sends the oldest pending event, at most one per frame.</summary>
    private void TrackPendingEvent()
    {
        if (!isInitialized || m_eventsToTrack.Count == 0 || !m_installParameters.canBeSent || !usageDataShared)
        {
            return;
        }
        // The record goes back to the pool: everything is read out of it before anything is queued again.
        var pending = m_eventsToTrack.Dequeue();
        AnalyticsDebug.Log("Track Pending Event: " + pending.eventName + " :: Remaining: " + m_eventsToTrack.Count);
        var eventName = pending.eventName ?? "";
        var endPoint = pending.endPoint;
        var userData = pending.GetUserData();
        var eventData = pending.GetEventData();
        InternalTrackEvent(eventName, userData, eventData, endPoint);
        // Saved only after the hand-over: an app killed in between sends the event again next run.
        m_eventsToTrack.Save();
        if (m_eventsToTrack.Count > 0)
        {
            FrameDemand.RequestNextFrame();
        }
    }

    /// <summary>Revenue is neither held for a session nor queued: it goes to Amplitude at once.</summary>
    private void TrackRevenue(string itemId, int quantity, float priceInUSD)
    {
        if (!usageDataShared)
        {
            return;
        }
        if (!m_adaptersStarted)
        {
            HoldUntilSessionStart(itemId, quantity, priceInUSD);
            return;
        }
        AnalyticsDebug.Log(string.Format(CultureInfo.CurrentCulture, "TrackRevenue [{0}]:\nQuantity: {1}\nPrice in USD: {2}", itemId, quantity, priceInUSD));
        m_amplitude.TrackRevenue(itemId, quantity, priceInUSD);
    }

    // The holds are methods of their own: a lambda in the caller would make its captures' object at every call.
    private void HoldUntilSessionStart(EventCache held) =>
        m_heldUntilSessionStart.Add(() => OnEvenTracked(held.eventName, held.eventData, held.endPoint));

    private void HoldUntilSessionStart(string itemId, int quantity, float priceInUSD) =>
        m_heldUntilSessionStart.Add(() => TrackRevenue(itemId, quantity, priceInUSD));

    /// <summary>Called on the main thread with each attribution the attribution service reports.</summary>
    private void OnAdjustAttributionChanged(AdjustAttribution attribution)
    {
        m_installParameters.UpdateWithAdjustAttribution(attribution);
        m_analyticsTracker.OnInstallParametersReceived();
    }

    /// <summary>One "key: value" line per entry, in the shared builder, which the log line reads as it is.</summary>
    private static System.Text.StringBuilder LogDictionary(OrderedDictionary<string, object?> dict)
    {
        m_stringBuilder.Clear();
        foreach (var (key, value) in dict)
        {
            m_stringBuilder.Append(key).Append(": ").Append(value).Append('\n');
        }
        return m_stringBuilder;
    }

    // Constant texts, so that a log line does not format the enumeration for every event.
    private static string EndPointName(ETrackingEndpoint endPoint) => endPoint switch
    {
        ETrackingEndpoint.AMPLITUDE => "AMPLITUDE",
        ETrackingEndpoint.FIREBASE => "FIREBASE",
        ETrackingEndpoint.ADJUST => "ADJUST",
        _ => ((int)endPoint).ToString(CultureInfo.InvariantCulture),
    };
}
