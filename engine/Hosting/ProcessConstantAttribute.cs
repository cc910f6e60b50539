namespace Engine.Hosting;

/// <summary>
/// Marks a static field (or every static field of a class) that is set once for the whole process (a native handle, a cache of what never changes,
/// a choice made at start-up), so the reset made for tests rightly leaves it alone. Says why.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class)]
public sealed class ProcessConstantAttribute(string why) : Attribute
{
    public string Why { get; } = why;
}
