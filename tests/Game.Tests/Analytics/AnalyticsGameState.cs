using System.Globalization;
using Engine.Content;
using Engine.Hosting;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Game.Tests.Front;
using Ostrel.GameState.GameStateSystem;
using QModules.UserConsent;
using Microsoft.Extensions.Time.Testing;
using Newtonsoft.Json.Linq;
using Tests.Shared;
using Tests.Shared.StandIns;

namespace Game.Tests.Analytics;

/// <summary>
/// A fresh process for the game's analytics tests: engine, game state, analytics facade, analytics module,
/// consent module and stand-in SDKs reset; a fake clock; the headless host; a copy of the app's resources
/// and a data folder of the test's own.
/// </summary>
public abstract class AnalyticsGameState : IDisposable
{
    private readonly CultureInfo _previousCulture = CultureInfo.CurrentCulture;
    private readonly string _previousResources = Resources.Root;
    private readonly TempFolder _root = new("game-analytics-");
    private readonly AppResources _resources = AppResources.Copy();

    protected AnalyticsGameState()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        ResourcesRoot = _resources.Root;
        Time = new FakeTimeProvider(TestDevice.StartTime);
        Store = GameProcessState.ResetForTests(ResourcesRoot, Time, _root.File("data"));
        // The consent module reads the device facts as it is set up.
        AppFacts.Device = TestDevice.Facts();
        UserConsentModule.ResetForTests();
        Host = new HeadlessHost();
    }

    protected string ResourcesRoot { get; }

    protected FakeTimeProvider Time { get; }

    protected MemoryPreferenceStore Store { get; }

    protected HeadlessHost Host { get; }

    /// <summary>Writes Scenes/Test.scene.json with one root node holding <paramref name="components"/>, and loads it.</summary>
    protected void LoadScene(params JObject[] components)
    {
        var scene = new JObject
        {
            ["nodes"] = new JArray(new JObject { ["name"] = "Analytics", ["components"] = new JArray(components) }),
        };
        var file = Path.Combine(ResourcesRoot, "Scenes", "Test.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, scene.ToString());
        Scene.Load("Scenes/Test");
    }

    protected static JObject Component(Type type, JObject? fields = null) =>
        new() { ["type"] = type.FullName, ["fields"] = fields ?? [] };

    /// <summary>Lets the stand-in's first-install attribution arrive, then runs the module's wait to its end.</summary>
    protected void DeliverAttributionAndSettle()
    {
        AttributionArrival.Let(Time);
        for (var i = 0; i < 10; i++)
        {
            Host.Step();
            Time.Advance(TimeSpan.FromSeconds(1));
        }
        Host.Step(20);
    }

    public void Dispose()
    {
        Host.Dispose();
        // Set up afresh while this test's resources are still there, so that none of its answers linger.
        UserConsentModule.ResetForTests();
        GameProcessState.ResetForTests(_previousResources);
        CultureInfo.CurrentCulture = _previousCulture;
        _resources.Dispose();
        _root.Dispose();
        GC.SuppressFinalize(this);
    }
}
