/*
 * Checks that consent questions asked early stay hidden until analytics has started, so that the
 * first popup's event is recorded. AskAllOnceAnalyticsListensAsync is called first, then a node
 * carrying StartsAnalyticsOnFirstFrame starts the module when the host steps a frame. The stored
 * queue shows the resulting event order.
 */
using Engine.Scenes;
using QModules.Analytics;
using QModules.UserConsent;

namespace Modules.Tests.Analytics.Module;

/// <summary>Starts the module on its first frame, as the game's analytics initializer does.</summary>
public sealed class StartsAnalyticsOnFirstFrame : Component
{
    protected override void Start() => _ = AnalyticsModule.Initialize(null);
}

/// <summary>The consent questions asked at the app's start, before the scene's first frame has run.</summary>
public sealed class ConsentAtStartTests : ModuleTestContext
{
    private const string SHOWN = "POPUP_SCREEN_SHOWN";

    [Fact]
    public void Questions_asked_before_the_first_frame_wait_until_analytics_hears_them_so_the_first_popup_is_reported()
    {
        var asked = ConsentQuestions.AskAllOnceAnalyticsListensAsync();
        new Node("Analytics").AddComponent<StartsAnalyticsOnFirstFrame>();

        Host.Step();
        // The first frame starts the module; the popup is due only on the second.
        Assert.Null(Scene.Find(AConsentArea.CANVAS_NAME));
        Host.Step();

        Assert.NotNull(Scene.Find(AConsentArea.CANVAS_NAME));
        Assert.Equal([AnalyticsModuleTracker.LAUNCH_FIRST_TIME, AnalyticsModuleTracker.LAUNCH_SESSION_STARTED, SHOWN], StoredQueue);
        // The popup is open and unanswered, so the task is still pending.
        Assert.False(asked.IsCompleted);
    }

    [Fact]
    public void In_a_scene_without_analytics_the_questions_wait_for_a_start_up_so_no_popup_goes_unreported()
    {
        _ = ConsentQuestions.AskAllOnceAnalyticsListensAsync();

        // Several frames pass to show that waiting depends on the start-up, not on a frame count.
        Host.Step(3);
        Assert.Null(Scene.Find(AConsentArea.CANVAS_NAME));

        new Node("Analytics").AddComponent<StartsAnalyticsOnFirstFrame>();
        Host.Step(2);

        Assert.NotNull(Scene.Find(AConsentArea.CANVAS_NAME));
        Assert.Equal([AnalyticsModuleTracker.LAUNCH_FIRST_TIME, AnalyticsModuleTracker.LAUNCH_SESSION_STARTED, SHOWN], StoredQueue);
    }
}
