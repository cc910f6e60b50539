/*
 * Checks that a second FacebookSdk.Init changes nothing but logs a warning, and that completion is
 * posted to the main thread.
 */
using Engine.Threading;
using Sdks.Facebook;

namespace Sdks.Tests.Facebook;

public sealed class FacebookSdkTests : StandInTest
{
    [Fact]
    public void Init_keeps_the_first_app_id_and_options_and_completes_on_the_main_thread()
    {
        var completions = new List<bool>();
        var options = new FacebookInitOptions { Cookie = true, WebSdkLocale = "en_US", OnInitComplete = () => completions.Add(MainThread.IsMainThread) };

        FacebookSdk.Init("123", options);
        FacebookSdk.Init("456", options with { Cookie = false });
        Assert.Empty(completions);
        MainThread.RunPending();

        Assert.Equal([true], completions);
        Assert.Equal("123", FacebookSdk.AppId);
        // `with` makes a new object, so the identity check shows that the second call's options
        // were not taken.
        Assert.Same(options, FacebookSdk.Options);
        Assert.Contains(Warnings, text => text.Contains("again"));
    }
}
