namespace Sdks.Amplitude;

/// <summary>
/// One logged event as the client keeps it and writes it to its outbox. Values handed in keep their types in
/// memory; read back from a file they are texts, booleans, longs, doubles or null.
/// </summary>
public sealed record AmplitudeEvent(
    string EventType,
    string? UserId,
    string DeviceId,
    long Time,
    string InsertId,
    IReadOnlyDictionary<string, object?> EventProperties,
    IReadOnlyDictionary<string, object?> UserProperties,
    AmplitudeRevenue? Revenue = null,
    long SessionId = -1);

/// <summary>The revenue part of a revenue event; <see cref="Amount"/> is price times quantity.</summary>
public sealed record AmplitudeRevenue(string ProductId, int Quantity, double Price)
{
    public double Amount => Price * Quantity;
}
