/*
 * Writes small JSON assets into a temporary folder and loads them through the static Resources
 * class. The tests cover field reading, references between assets, one cached instance per path
 * (also under concurrent loads) and the error for each kind of broken file. Resources.Root and the
 * cache are process-wide, so every test starts and ends with a reset and relies on the assembly
 * running its tests one at a time. The two asset types at the end exist for these tests.
 */
using Engine.Hosting;
using Engine.Content;
using Tests.Shared;

namespace Engine.Tests.Content;

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// These strings go into "$type" and must match the full names of the classes below; a rename
    /// there has to be repeated here.
    /// </summary>
    private const string Settings = "Engine.Tests.Content.SampleSettings";
    private const string Tracker = "Engine.Tests.Content.SampleTracker";

    private readonly TempFolder _folder = new();

    public ResourcesTests()
    {
        // The reset comes before the root is set, so that it cannot undo the new root.
        EngineState.ResetForTests();
        Resources.Root = _folder.Path;
    }

    public void Dispose()
    {
        EngineState.ResetForTests();
        _folder.Dispose();
    }

    [Fact]
    public void An_asset_is_read_with_its_fields_and_the_assets_it_refers_to_by_path()
    {
        Asset("Trackers/Session", $$"""{"$type":"{{Tracker}}","order":2}""");
        // Uses the former member name, which FormerName on SampleTracker.order maps to the current
        // field.
        Asset("Trackers/Game", $$"""{"$type":"{{Tracker}}","oldOrder":-1}""");
        Asset("Analytics/Settings", $$"""
            {"$type":"{{Settings}}","appName":"Ostrel","maxWait":60,"main":"Trackers/Game","trackers":["Trackers/Session","Trackers/Game"]}
            """);

        var settings = Resources.Load<SampleSettings>("Analytics/Settings");

        Assert.Equal(("Ostrel", 60, "Analytics/Settings", 1), (settings.appName, settings.maxWait, settings.AssetPath, settings.LoadedCalls));
        Assert.Equal([2, -1], settings.trackers.Select(t => t.order));
        Assert.Same(settings.main, settings.trackers[1]);
        Assert.Same(settings.main, Resources.Load<SampleTracker>("Trackers/Game"));
        // Asking by the base type and with a backslash must still reach the same cache entry; a
        // second instance would fail here.
        Assert.Same(settings, Resources.Load<DataAsset>("Analytics\\Settings"));
        Assert.Equal(1, settings.LoadedCalls);
    }

    [Fact]
    public void Threads_loading_at_once_get_one_whole_instance_per_path()
    {
        Asset("Trackers/Session", $$"""{"$type":"{{Tracker}}","order":2}""");
        Asset("Trackers/Game", $$"""{"$type":"{{Tracker}}","order":7}""");
        Asset("Analytics/Settings", $$"""
            {"$type":"{{Settings}}","maxWait":60,"main":"Trackers/Game","trackers":["Trackers/Session","Trackers/Game"]}
            """);
        const int Threads = 4;
        for (var round = 0; round < 50; round++)
        {
            // Without an emptied cache only the first round would race; later ones would just find
            // the finished instances.
            Resources.ClearCache();
            // Holds the threads until all four have arrived, so their loads overlap as much as
            // possible.
            using var start = new Barrier(Threads);
            // Each thread writes only its own element, and the array is read after the joins, so
            // it needs no lock.
            var loaded = new (SampleSettings Settings, SampleTracker Tracker)[Threads];
            var threads = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                // Half the threads reach the tracker first, half through the settings that refer to it.
                var tracker = i % 2 == 0 ? Resources.Load<SampleTracker>("Trackers/Game") : null;
                var settings = Resources.Load<SampleSettings>("Analytics/Settings");
                loaded[i] = (settings, tracker ?? Resources.Load<SampleTracker>("Trackers/Game"));
            })).ToList();
            threads.ForEach(thread => thread.Start());
            threads.ForEach(thread => thread.Join());

            var (first, game) = loaded[0];
            Assert.All(loaded, pair => Assert.Same(first, pair.Settings));
            Assert.All(loaded, pair => Assert.Same(game, pair.Tracker));
            // A LoadedCalls of 1 shows that OnLoaded ran once on the shared instance, however many
            // threads asked for it.
            Assert.Equal((60, 1, 7), (first.maxWait, first.LoadedCalls, game.order));
            Assert.Same(game, first.main);
        }
    }

    /// <summary>
    /// Each row is a label, the file's content and a fragment the error message must contain. Empty
    /// content means no file is written. In the last row the settings name themselves as their
    /// tracker, which must be reported as a wrong type.
    /// </summary>
    public static TheoryData<string, string, string> BrokenAssets => new()
    {
        { "missing file", "", "no such resource" },
        { "not JSON", "{\"$type\":", "not valid JSON" },
        { "array", "[1, 2]", "not valid JSON" },
        { "no $type", "{\"maxWait\":3}", "\"$type\" member is missing" },
        { "$type not text", "{\"$type\":{\"name\":\"x\"}}", "must be a type name" },
        { "unknown type", "{\"$type\":\"Engine.Tests.Content.NoSuchAsset\"}", "not a known data asset type" },
        { "not an asset type", "{\"$type\":\"System.String\"}", "not a known data asset type" },
        { "abstract type", "{\"$type\":\"Engine.Content.DataAsset\"}", "not a known data asset type" },
        { "other asset type", $"{{\"$type\":\"{Tracker}\"}}", $"not a {Settings}" },
        { "unknown member", $"{{\"$type\":\"{Settings}\",\"maxWaitt\":3}}", "maxWaitt" },
        { "wrong value type", $"{{\"$type\":\"{Settings}\",\"maxWait\":\"soon\"}}", "maxWait" },
        { "reference not a path", $"{{\"$type\":\"{Settings}\",\"main\":5}}", "expected the path" },
        { "reference to nothing", $"{{\"$type\":\"{Settings}\",\"trackers\":[\"Trackers/None\"]}}", "refers to a broken asset" },
        { "reference of another type", $"{{\"$type\":\"{Settings}\",\"main\":\"Analytics/Settings\"}}", $"not a {Tracker}" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void A_broken_asset_fails_with_its_file_and_problem_and_is_not_kept(string _, string content, string problem)
    {
        if (content.Length > 0)
        {
            Asset("Analytics/Settings", content);
        }

        var failure = Assert.Throws<AssetLoadException>(() => Resources.Load<SampleSettings>("Analytics/Settings"));

        // The file named is the one asked for, even where the fault lies in an asset it refers to.
        Assert.Equal(Resources.FileOf("Analytics/Settings"), failure.File);
        Assert.Contains(problem, failure.Message);
        // Repairs the file and loads again without clearing the cache: a remembered failure would
        // throw, and 5 differs from the field's default of 60.
        Asset("Analytics/Settings", $$"""{"$type":"{{Settings}}","maxWait":5}""");
        Assert.Equal(5, Resources.Load<SampleSettings>("Analytics/Settings").maxWait);
    }

    private void Asset(string path, string json)
    {
        // Asset paths contain folders, which must exist before the file can be written.
        var file = Path.Combine(_folder.Path, path + Resources.AssetExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }
}

public sealed class SampleSettings : DataAsset
{
    /// <summary>
    /// The JSON members bind to these fields by name, so renaming one breaks the assets written
    /// above; a member left out keeps its initial value.
    /// </summary>
    public string appName = "";
    public int maxWait = 60;
    public SampleTracker? main;
    public List<SampleTracker> trackers = [];

    public int LoadedCalls { get; private set; }

    /// <summary>
    /// Counts the loader's calls, letting the tests tell a cached instance from one that was loaded
    /// again.
    /// </summary>
    protected override void OnLoaded() => LoadedCalls++;
}

public sealed class SampleTracker : DataAsset
{
    [FormerName("oldOrder")]
    public int order;
}
