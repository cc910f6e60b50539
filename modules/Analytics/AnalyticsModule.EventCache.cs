namespace QModules.Analytics;

public partial class AnalyticsModule
{
    /// <summary>An event kept in memory until it can be handled. Its data is a copy: trackers reuse their dictionaries.</summary>
    internal sealed class EventCache
    {
        public readonly string eventName;
        public readonly OrderedDictionary<string, object?>? eventData;
        public readonly ETrackingEndpoint endPoint;

        private EventCache(string eventName, OrderedDictionary<string, object?>? eventData, ETrackingEndpoint endPoint)
        {
            this.eventName = eventName;
            this.eventData = eventData;
            this.endPoint = endPoint;
        }

        public static EventCache Copy(string eventName, OrderedDictionary<string, object?>? eventData, ETrackingEndpoint endPoint) =>
            new(eventName, eventData is null ? null : new OrderedDictionary<string, object?>(eventData), endPoint);
    }
}
