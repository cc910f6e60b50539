using Engine.Storage;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>
/// With a window the store opens on another thread while the window does; a store that cannot be used
/// still stops the app before its first frame, with one line and exit code 4. The data folder's lock is
/// taken before the command line is read where a profile is found, and the first scene's work begun; a second
/// copy still changes nothing. Needs an X server.
/// </summary>
public sealed class StartupWindowTests : IDisposable
{
    private readonly IDisposable _display;

    public StartupWindowTests() => _display = TestDisplays.Take();

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly TempFolder _folder = new("ostrel-window-");

    [Fact]
    public void An_unusable_database_stops_the_windowed_app_before_its_first_frame()
    {
        XDisplay.Require();
        var data = _folder.File("data");
        Directory.CreateDirectory(Path.Combine(data, SqlitePreferenceStore.DefaultFileName));

        using var app = AppProcess.Start(data, "--frames", "30");
        app.WaitForSuccess(Limit, expectedCode: 4);

        Assert.Equal($"The preference database {data}/prefs.db cannot be used: it is a folder, not a file.", app.ErrorText.Trim());
        Assert.DoesNotContain(app.OutputLines, line => line.Contains(Ostrel.App.Program.SceneOpenedPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_windowed_second_copy_on_a_folder_with_a_profile_exits_3_and_leaves_it_as_it_is()
    {
        XDisplay.Require();
        var data = FolderWithProfile();

        using (var holder = AppProcess.StartGame(data, frames: 100_000, "--scene", "Scenes/Demo"))
        {
            holder.WaitForOutput(Ostrel.App.Program.SceneOpenedPrefix, Limit);
            Thread.Sleep(300);
            var before = FolderSnapshot.Of(data);

            using (var second = AppProcess.Start(data, "--frames", "10"))
            {
                second.WaitForSuccess(Limit, expectedCode: 3);
                Assert.Equal($"Ostrel is already running with the data folder {data} (process {holder.Id}).", second.ErrorText.Trim());
            }

            AssertUnchangedButTicks(before, FolderSnapshot.Of(data));
            holder.Kill();
        }

        // The lock taken ahead is the run's own: the next start is not refused by itself.
        using var next = AppProcess.Start(data, "--frames", "2");
        next.WaitForSuccess(Limit);
        Assert.Contains(next.OutputLines, line => line.Contains(Ostrel.App.Program.SceneOpenedPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_windowed_start_opens_the_scene_its_command_line_names_first_and_with_a_profile()
    {
        XDisplay.Require();
        // The default scene's work and --level's are begun before the command line is read (the second start also
        // takes the folder's lock and profile ahead); another scene's is not.
        (string[] Args, string Scene)[] starts = [([], "Scenes/Map"), (["--level", "1"], "Scenes/Game"), (["--scene", "Scenes/Demo"], "Scenes/Demo")];
        foreach (var (args, scene) in starts)
        {
            var data = _folder.File("data-" + scene.Replace('/', '-'));
            foreach (var start in (string[])["first", "with a profile"])
            {
                using var app = AppProcess.Start(data, [.. args, "--frames", "2"]);
                app.WaitForSuccess(Limit);
                Assert.True(app.OutputLines.Any(line => line.EndsWith(Ostrel.App.Program.SceneOpenedPrefix + scene, StringComparison.Ordinal)), $"{scene}, {start} start:\n{app.Transcript()}");
                Assert.DoesNotContain("Exception", app.Output, StringComparison.Ordinal);
            }
            Assert.True(File.Exists(Path.Combine(data, "startup.jitprofile")));
        }
    }

    [Fact]
    public void The_start_timeline_is_logged_only_when_asked_for_with_its_marks_in_order()
    {
        XDisplay.Require();
        var timeline = new Dictionary<string, string> { [Engine.Logging.StartTimeline.Variable] = "1" };
        using (var asked = AppProcess.Start(timeline, _folder.File("asked"), "--frames", "3"))
        {
            asked.WaitForSuccess(Limit);
            var marks = asked.OutputLines.Where(line => line.Contains("Start +", StringComparison.Ordinal)).ToList();
            // From the process's start: the window opened ahead, the first scene, then each frame's time.
            string[] order = ["]: Main", "]: command line read", "]: window: opened ahead", "]: window: size read", "]: scene loaded", "]: frame 0 ran ", "]: frame 2 ran ", "]: GC heap "];
            var at = order.Select(mark => marks.FindIndex(line => line.Contains(mark, StringComparison.Ordinal))).ToList();
            Assert.True(at.All(index => index >= 0) && at.SequenceEqual(at.Order()), string.Join("\n", marks));
        }

        using var plain = AppProcess.Start(_folder.File("plain"), "--frames", "3");
        plain.WaitForSuccess(Limit);
        Assert.DoesNotContain(plain.OutputLines, line => line.Contains("Start +", StringComparison.Ordinal));
    }

    // The holder goes on logging its demo's ticks, one a second, however long the second copy takes; nothing
    // else in the folder may change.
    private static void AssertUnchangedButTicks(SortedDictionary<string, string> before, SortedDictionary<string, string> after)
    {
        var log = Path.Combine("logs", "ostrel.log");
        var (was, now) = (Convert.FromHexString(before[log]), Convert.FromHexString(after[log]));
        Assert.True(now.AsSpan().StartsWith(was), "the log was rewritten, not added to");
        var added = System.Text.Encoding.UTF8.GetString(now, was.Length, now.Length - was.Length);
        Assert.All(added.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.Contains("Demo tick", line, StringComparison.Ordinal));
        before.Remove(log);
        after.Remove(log);
        Assert.Equal(before, after);
    }

    // A finished start leaves its profile of compiled methods; a windowed start on the folder then takes its lock
    // and that profile before it reads its command line.
    private string FolderWithProfile()
    {
        var data = _folder.File("data");
        using (var first = AppProcess.Start(data, "--frames", "2"))
        {
            first.WaitForSuccess(Limit);
        }
        Assert.True(File.Exists(Path.Combine(data, "startup.jitprofile")));
        return data;
    }

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }
}
