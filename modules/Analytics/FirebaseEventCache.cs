using Sdks.Firebase;

namespace QModules.Analytics;

/// <summary>An event held while Firebase checks its dependencies, its data already converted.</summary>
public sealed class FirebaseEventCache(string eventName, FirebaseParameter[] parameters)
{
    public readonly string eventName = eventName;
    public readonly FirebaseParameter[] parameters = parameters;
}
