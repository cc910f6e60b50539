/*
 * Loads each shipped scene on a headless host and counts the module's start message in the log
 * after every frame, to show in which frame analytics starts and that it does so once.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Game.Tests.Front;
using Game.Tests.State;

namespace Game.Tests.Analytics;

/// <summary>The shipped scenes start analytics in their second frame, once, so that their first frame does not wait for it.</summary>
public sealed class InitializeAfterFirstFrameTests : IDisposable
{
    private readonly HeadlessHost _host;

    public InitializeAfterFirstFrameTests()
    {
        GameStateReset.ResetWithAnalytics(AppResources.Shipped);
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Scenes/Map")]
    [InlineData("Scenes/Game")]
    public void A_shipped_scene_starts_the_analytics_module_once_in_its_second_frame(string scene)
    {
        Scene.Load(scene);
        var starts = new List<int>();

        for (var frame = 1; frame <= 6; frame++)
        {
            _host.Step(0.1f);
            // The count covers the whole log so far, so 0 then 1 means a start in frame two, and a
            // repeated start would show as 2.
            starts.Add(ConsoleLog.Memory.Snapshot().Count(e => e.Text.EndsWith("Getting Trackers", StringComparison.Ordinal)));
        }

        Assert.Equal([0, 1, 1, 1, 1, 1], starts);
        Assert.DoesNotContain(ConsoleLog.Memory.Snapshot(), e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
