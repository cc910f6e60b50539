namespace Sdks.Firebase;

/// <summary>One logged event; <see cref="TimestampMicros"/> counts microseconds since the Unix epoch.</summary>
public sealed record FirebaseEvent(string Name, IReadOnlyList<FirebaseParameter> Parameters, long TimestampMicros);
