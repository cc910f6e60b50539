namespace QModules.UserConsent;

/// <summary>The source of a platform that has no advertising identifier.</summary>
public class UnsupportedAdId : AAdvertisingIdentifier
{
    public override bool isTrackingAllowed => false;

    public override Task RequestTrackingAuthorizationAsync() => Task.CompletedTask;

    protected override Task<string> GetInternal() => Task.FromResult(INVALID);
}
