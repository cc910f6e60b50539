using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Storage;
using Newtonsoft.Json.Linq;
using Ostrel.App;
using Ostrel.Audio;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Meta;
using Tests.Shared;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The app killed at random moments, over and over: on a folder with a won level, progress and settings, and
/// on fresh folders in the first moments of a first start. After every kill the next start must find all it
/// had: no store, row or record set aside, no torn line, every session closed once. The suite runs a few
/// kills; OSTREL_KILLS and OSTREL_FIRST_START_KILLS set more (the closing figures use 100 and 30), and
/// OSTREL_KILL_SEED repeats a run.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed partial class KillLoopProcessTests(ITestOutputHelper output) : IDisposable
{
    private const string STARTED = "LAUNCH_SESSION_STARTED";
    private const string COMPLETED = "LAUNCH_SESSION_COMPLETED";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly TempFolder _root = new("ostrel-kill-loop-");

    public void Dispose()
    {
        GameProcessState.ResetForTests();
        _root.Dispose();
    }

    [Fact]
    public void Random_kills_of_an_established_folder_lose_nothing_stored_and_close_every_session_once()
    {
        var kills = Count("OSTREL_KILLS", 4);
        var random = Seeded(out var seed);
        var folder = Path.Combine(_root.Path, "established");
        Establish(folder);

        for (var kill = 0; kill < kills; kill++)
        {
            // Map runs and level runs, killed anywhere from the first frames to well into play.
            using (var app = AppProcess.StartGame(folder, 100_000, random.Next(2) == 0 ? ["--scene", "Scenes/Map"] : ["--level", "2"]))
            {
                Thread.Sleep(random.Next(0, 1500));
                app.Signal(PosixSignalNumber.SIGKILL);
                app.WaitForExit(Limit);
            }
            AssertKept(folder, $"seed {seed}, kill {kill + 1}");
        }
        // Long enough for the pending events to reach the outbox.
        using (var last = AppProcess.StartGame(folder, 300, "--scene", "Scenes/Map"))
        {
            last.WaitForSuccess(Limit);
        }

        var events = new DataFolderReader(folder).AmplitudeEvents().DistinctBy(e => (string?)e["insert_id"]).ToList();
        var started = SessionsOf(events, STARTED);
        var completed = SessionsOf(events, COMPLETED);
        Assert.Empty(new DataFolderReader(folder).PendingEvents());
        Assert.Equal(started, completed.Distinct());
        Assert.Equal(completed.Count, completed.Distinct().Count());
        Assert.Single(events, e => (string?)e["event_type"] == "LAUNCH_FIRST_TIME");
        output.WriteLine($"{kills} kills (seed {seed}): every start after a kill kept the store, no line torn; {started.Count} sessions started, each closed once.");
    }

    [Fact]
    public void Kills_in_the_first_moments_of_a_first_start_leave_nothing_the_next_start_calls_damaged()
    {
        var kills = Count("OSTREL_FIRST_START_KILLS", 4);
        var random = Seeded(out var seed);
        var leftPrefs = 0;
        for (var kill = 0; kill < kills; kill++)
        {
            var folder = Path.Combine(_root.Path, $"first-{kill}");
            using (var app = AppProcess.StartGame(folder, 100_000, "--scene", "Scenes/Map"))
            {
                Thread.Sleep(random.Next(0, 300));
                app.Signal(PosixSignalNumber.SIGKILL);
                app.WaitForExit(Limit);
            }
            leftPrefs += File.Exists(Path.Combine(folder, SqlitePreferenceStore.DefaultFileName)) ? 1 : 0;
            using var next = AppProcess.StartGame(folder, 30, "--scene", "Scenes/Map");
            next.WaitForSuccess(Limit);
            Assert.DoesNotMatch(Damage(), next.Output);
            AssertKept(folder, $"seed {seed}, first start {kill + 1}");
        }
        output.WriteLine($"{kills} first starts killed (seed {seed}), {leftPrefs} of them after making prefs.db: every next start found nothing damaged.");
    }

    private static void Establish(string folder)
    {
        using (var store = SqlitePreferenceStore.Open(Path.Combine(folder, SqlitePreferenceStore.DefaultFileName)))
        {
            Prefs.Use(store);
            LevelProgress.RecordWin(1, stars: 3);
            AudioSettings.Set(Engine.Audio.AudioChannel.Music, enabled: false, volume: 0.3f);
            store.Save();
            Prefs.Use(new MemoryPreferenceStore());
        }
        // Until the attribution has come, so that the later runs send their events at once.
        using var first = AppProcess.StartGame(folder, 300, "--scene", "Scenes/Map");
        first.WaitForSuccess(Limit);
    }

    /// <summary>The store opens with nothing set aside and the progress and settings of <see cref="Establish"/> where made; no file was moved aside, no log line torn.</summary>
    private static void AssertKept(string folder, string when)
    {
        Assert.True(Directory.GetFiles(folder, "*damaged*", SearchOption.AllDirectories).Length == 0, when);
        GameProcessState.ResetForTests();
        using (var store = SqlitePreferenceStore.Open(Path.Combine(folder, SqlitePreferenceStore.DefaultFileName)))
        {
            Prefs.Use(store);
            Assert.True(store.SetAside.Count == 0, $"{when}: set aside {string.Join(", ", store.SetAside.Keys)}");
            if (!folder.Contains("first-", StringComparison.Ordinal))
            {
                Assert.True(LevelProgress.StarsOf(1) == 3 && LevelProgress.IsUnlocked(2), $"{when}: progress lost");
                Assert.True(!AudioSettings.Music.Enabled && AudioSettings.Music.Volume == 0.3f, $"{when}: settings lost");
            }
            Assert.Null(LevelProgress.KeptAsideAs);
            Prefs.Use(new MemoryPreferenceStore());
        }
        var log = Path.Combine(folder, "logs", "ostrel.log");
        if (File.Exists(log))
        {
            var glued = File.ReadLines(log).Count(line => Stamp().Matches(line).Any(match => match.Index > 0));
            Assert.True(glued == 0, $"{when}: {glued} log lines glued to another");
        }
        foreach (var outbox in Directory.Exists(Path.Combine(folder, "outbox")) ? Directory.GetFiles(Path.Combine(folder, "outbox")) : [])
        {
            // A kill may cut the last line short, which the reader skips; any other line is whole JSON.
            var lines = File.ReadAllLines(outbox).Where(line => line.Length > 0).ToArray();
            Assert.All(lines[..Math.Max(0, lines.Length - 1)], line => JObject.Parse(line));
        }
    }

    private static List<string> SessionsOf(IEnumerable<JObject> events, string name) =>
        [.. events.Where(e => (string?)e["event_type"] == name).Select(e => (string)e["user_properties"]!["session"]!).Order(StringComparer.Ordinal)];

    private static int Count(string variable, int suiteDefault) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0 ? count : suiteDefault;

    private Random Seeded(out int seed)
    {
        seed = Count("OSTREL_KILL_SEED", Environment.TickCount & int.MaxValue);
        output.WriteLine($"seed {seed}");
        return new Random(seed);
    }

    [GeneratedRegex(@"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[")]
    private static partial Regex Stamp();

    [GeneratedRegex("damaged|unreadable|cannot be read")]
    private static partial Regex Damage();
}
