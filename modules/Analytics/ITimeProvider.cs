namespace QModules.Analytics;

/// <summary>A source of the moment the session logic works with.</summary>
public interface ITimeProvider
{
    DateTime time { get; }
}
