namespace Sdks.Delivery;

public enum DeliveryState
{
    Off,
    WaitingForConsent,
    Sending,
    BackingOff,
    Stopped,
}

/// <summary>A sender's state as the console shows it; <see cref="Reason"/> says why it backs off or stopped.</summary>
public sealed record DeliveryStatus(DeliveryState State, DateTimeOffset? BackingOffUntil, long Sent, int Waiting, string? Reason)
{
    public static readonly DeliveryStatus Off = new(DeliveryState.Off, null, 0, 0, null);
}
