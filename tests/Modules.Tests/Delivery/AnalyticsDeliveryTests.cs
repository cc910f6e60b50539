/*
 * Runs analytics delivery from its settings to a collector server started for each test, and
 * checks the state of each service, the error log and what the server received. Each test starts
 * AnalyticsDelivery with the shared sender options and stops it in a finally block, so the
 * delivery ends before Dispose takes the server down. Progress is awaited by polling through
 * WaitFor, because the test's own thread also plays the engine's main thread.
 */
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using QModules.UserConsent;
using Modules.Tests.Analytics.Adapters;
using Tests.Shared;
using Tests.Shared.Collector;
using QModules.Analytics;
using Sdks.Adjust;
using Sdks.Amplitude;
using Sdks.Delivery;
using Sdks.Firebase;

namespace Modules.Tests.Delivery;

/// <summary>Delivery as the analytics settings and the consent answers set it up, against a local server.</summary>
public sealed class AnalyticsDeliveryTests : AdapterTestContext, IDisposable
{
    /// <summary>
    /// Distinctive enough that finding it in a log entry can only mean the key was leaked there.
    /// </summary>
    private const string KEY = "secret-key-4711";

    private readonly SenderOptions m_options;

    public AnalyticsDeliveryTests()
    {
        // Must come before the reset below, which sets the consent module up again from the
        // current resources folder.
        Resources.Root = RepositoryPaths.AppResources;
        UserConsentModule.ResetForTests();
        m_options = new SenderOptions { Time = Time };
        Server = CollectorServer.StartAsync().GetAwaiter().GetResult();
    }

    private CollectorServer Server { get; }

    /// <summary>
    /// Hides the base Dispose instead of overriding it. Since the class lists IDisposable again, a
    /// call through the interface lands here, and the base clean-up runs only through the explicit
    /// call at the end.
    /// </summary>
    public new void Dispose()
    {
        // Synchronously: the test's thread is the engine's main thread, whose posted work nobody runs now.
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }

    [Fact]
    public void Only_services_switched_on_with_a_usable_endpoint_and_key_deliver_and_a_bad_setting_is_named_without_its_key()
    {
        // One service per outcome: Amplitude has everything, Adjust fails only on its plain http
        // endpoint, and Firebase is complete but switched off.
        var settings = new AnalyticsModuleSettings
        {
            amplitudeDelivery = new() { enabled = true, endpoint = Server.Endpoint.ToString(), key = KEY },
            adjustDelivery = new() { enabled = true, endpoint = "http://adjust.example.com", key = KEY },
            firebaseDelivery = new() { enabled = false, endpoint = Server.Endpoint.ToString(), key = KEY },
        };

        var delivery = AnalyticsDelivery.Start(settings, m_options);
        try
        {
            Assert.True(delivery.isConfigured);
            Assert.Equal(
                [("Amplitude", DeliveryState.WaitingForConsent), ("Adjust", DeliveryState.Off), ("Firebase", DeliveryState.Off)],
                WaitForStates(delivery, DeliveryState.WaitingForConsent));
            Assert.NotNull(AmplitudeClient.Instance.Delivery);
            Assert.Null(AdjustSdk.Delivery);
            Assert.Null(FirebaseAnalytics.Delivery);
            Assert.Contains(Texts(LogLevel.Error), text => text.EndsWith(
                "Adjust delivery is off: the endpoint must use https (plain http only for localhost) (settings \"Analytics/Settings\").", StringComparison.Ordinal));
            Assert.DoesNotContain(Log, entry => entry.Text.Contains(KEY, StringComparison.Ordinal));
            // Nothing answered yet: the game asks.
            Assert.True(delivery.needsConsentAnswers);
        }
        finally
        {
            // Each evaluation of the condition calls StopAsync again and looks at the task of that
            // call, so this relies on repeated stops being accepted.
            WaitFor(() => delivery.StopAsync(TimeSpan.Zero).IsCompleted);
        }
    }

    [Fact]
    public void Accepting_the_legal_terms_in_their_popup_lets_the_events_go()
    {
        // The event is logged before delivery starts, so it already waits in the outbox when the
        // consent arrives.
        AmplitudeClient.Instance.Init(KEY);
        AmplitudeClient.Instance.LogEvent("E1");
        // Without a key of its own, Amplitude's delivery uses the SDK's API key.
        var delivery = AnalyticsDelivery.Start(new AnalyticsModuleSettings
        {
            amplitudeApiKey = KEY,
            amplitudeDelivery = new() { enabled = true, endpoint = Server.Endpoint.ToString() },
        }, m_options);
        try
        {
            WaitForStates(delivery, DeliveryState.WaitingForConsent);
            var host = new HeadlessHost();
            // Not awaited here: the popup must first be found and closed by this same thread, and
            // the task ends only after that.
            var shown = UserConsentModule.legalTerms.ShowPopupAsync();
            host.Step();
            Scene.Roots.Single(root => root.Name == AConsentArea.CANVAS_NAME).GetComponentInChildren<AUserConsentPopup>()!.Close(EConsent.ACCEPT);
            // The frame is stepped inside the condition because this thread runs the frames;
            // waiting without stepping would leave the popup's task unfinished.
            WaitFor(() =>
            {
                host.Step();
                return shown.IsCompleted;
            });

            // A line leaves the outbox once the service accepted it, so after this wait the
            // request can be read from the server without waiting again.
            WaitFor(() => AmplitudeClient.Instance.ReadOutbox().Count == 0);
            Assert.Equal(KEY, (string?)Assert.Single(Server.Received).Json["api_key"]);
            // The personalised-ads question is not answered yet: unanswered is not consent, so no address for location.
            Assert.Null(Server.Received[0].Json["events"]![0]!["ip"]);
            Assert.Equal(DeliveryState.Sending, delivery.Statuses().First().status.State);
        }
        finally
        {
            WaitFor(() => delivery.StopAsync(TimeSpan.Zero).IsCompleted);
        }
    }

    [Fact]
    public void Firebase_without_its_app_id_delivers_nothing_and_says_which_setting_is_empty()
    {
        // Endpoint and key are good, so the blank app id alone keeps Firebase off; a single space
        // counts as empty.
        var delivery = AnalyticsDelivery.Start(new AnalyticsModuleSettings
        {
            firebaseDelivery = new() { enabled = true, endpoint = Server.Endpoint.ToString(), key = KEY },
            firebaseAppId = " ",
        }, m_options);
        try
        {
            Assert.False(delivery.isConfigured);
            Assert.Null(FirebaseAnalytics.Delivery);
            Assert.Contains(Texts(LogLevel.Error), text => text.EndsWith("Firebase delivery is off: firebaseAppId is empty (settings \"Analytics/Settings\").", StringComparison.Ordinal));
        }
        finally
        {
            WaitFor(() => delivery.StopAsync(TimeSpan.Zero).IsCompleted);
        }
    }

    /// <summary>
    /// Waits only for the first service, Amplitude, and then returns the states of all services as
    /// they stand at that moment, in the order of Statuses.
    /// </summary>
    private static List<(string, DeliveryState)> WaitForStates(AnalyticsDelivery delivery, DeliveryState amplitude)
    {
        WaitFor(() => delivery.Statuses().First().status.State == amplitude);
        return [.. delivery.Statuses().Select(s => (s.service, s.status.State))];
    }
}
