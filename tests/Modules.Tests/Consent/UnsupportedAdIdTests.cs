/*
 * Checks that the unsupported identifier source answers INVALID at once, stores that answer, and
 * still asks again on each call, which a counting subclass makes visible.
 */
using QModules.UserConsent;

namespace Modules.Tests.Consent;

public sealed class UnsupportedAdIdTests : ConsentTestState
{
    private sealed class CountingUnsupportedAdId : UnsupportedAdId
    {
        public int asked;

        protected override Task<string> GetInternal()
        {
            asked++;
            return base.GetInternal();
        }
    }

    [Fact]
    public void GetAsync_stores_invalid_and_asks_on_every_call()
    {
        var source = new CountingUnsupportedAdId();

        Assert.Equal(AAdvertisingIdentifier.INVALID, DoneAtOnce(source.GetAsync()));
        Assert.Equal(AAdvertisingIdentifier.INVALID, DoneAtOnce(source.GetAsync()));

        // The INVALID stored by the first call must not serve as a cached answer: two calls give
        // two runs of GetInternal.
        Assert.Equal(2, source.asked);
        Assert.Equal(AAdvertisingIdentifier.INVALID, Store.GetString(CACHE_KEY));
        Assert.False(source.isTrackingAllowed);
        Assert.True(source.RequestTrackingAuthorizationAsync().IsCompletedSuccessfully);
    }
}
