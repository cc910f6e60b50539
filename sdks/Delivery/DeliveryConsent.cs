namespace Sdks.Delivery;

/// <summary>What the user allowed: nothing leaves the machine before the legal terms are accepted.</summary>
public readonly record struct DeliveryConsent(bool LegalTermsAccepted, bool PersonalisedAds);

/// <summary>The user's current answers, written on the main thread and read by the senders on theirs.</summary>
public sealed class ConsentGate
{
    private readonly Lock _lock = new();
    private DeliveryConsent _current;

    public ConsentGate(DeliveryConsent initial) => _current = initial;

    /// <summary>Raised after a change, on the thread that made it.</summary>
    public event Action? Changed;

    public DeliveryConsent Current
    {
        get
        {
            lock (_lock)
            {
                return _current;
            }
        }
    }

    public void Set(DeliveryConsent consent)
    {
        lock (_lock)
        {
            if (_current == consent)
            {
                return;
            }
            _current = consent;
        }
        Changed?.Invoke();
    }
}
