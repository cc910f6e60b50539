using System.Diagnostics;
using Engine.Storage;
using Ostrel.App;
using Ostrel.GameState.GameStateSystem;
using Ostrel.GameState.SaveSystem;
using Ostrel.Meta;
using Tests.Shared;

namespace App.Tests;

/// <summary>
/// What the player saved survives stores and folders the app cannot use: a start that cannot keep what it
/// plays stops before play with one line, and nothing stored is changed or set aside by mistake.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(ProcessStateCollection.Name)]
public sealed class StoredDataProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly TempFolder _root = new("ostrel-stored-");

    public StoredDataProcessTests() => GameProcessState.ResetForTests();

    public void Dispose()
    {
        GameProcessState.ResetForTests();
        _root.Dispose();
    }

    private string Data => Path.Combine(_root.Path, "data");

    private string PrefsFile => Path.Combine(Data, SqlitePreferenceStore.DefaultFileName);

    [UnprivilegedFact]
    public void A_store_the_user_cannot_write_stops_the_start_with_one_line_and_exit_4_before_play()
    {
        WinLevelOne();
        // The folder is the user's; the database in it is not, and may only be read.
        File.SetUnixFileMode(_root.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        Run("chown", "-R", $"{AppProcess.NobodyId}:{AppProcess.NobodyId}", Data);
        Run("chown", "0:0", PrefsFile);
        File.SetUnixFileMode(PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var before = File.ReadAllBytes(PrefsFile);

        using var app = AppProcess.StartUnprivileged(new Dictionary<string, string?>(), Data, "--headless", "--frames", "30", "--scene", "Scenes/Map");
        app.WaitForExit(Limit);

        Assert.True(app.ExitCode == ExitCodes.DataFolderUnusable, app.Transcript());
        Assert.Equal($"The preference database {PrefsFile} cannot be used: it cannot be written (read-only).", app.ErrorText.Trim());
        Assert.DoesNotContain(Program.SceneOpenedPrefix, app.Output, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
    }

    [UnprivilegedFact]
    public void Without_a_usable_home_the_start_is_one_line_and_exit_4()
    {
        // The user database gives "nobody" the home /nonexistent; a relative XDG_DATA_HOME does not count.
        using var app = AppProcess.StartUnprivileged(
            new Dictionary<string, string?> { ["HOME"] = null, ["XDG_DATA_HOME"] = "relative/data" }, dataFolder: null, "--headless", "--frames", "3");
        app.WaitForExit(Limit);

        Assert.True(app.ExitCode == ExitCodes.DataFolderUnusable, app.Transcript());
        Assert.Equal(
            "There is no home folder for the data folder: HOME names no folder and the user database gives none that exists; name one with --data-dir.",
            app.ErrorText.Trim());
    }

    [Fact]
    public void A_key_text_the_cipher_refuses_stops_the_start_with_one_line_and_exit_1_and_the_save_stays()
    {
        WinLevelOne();
        var resources = Path.Combine(_root.Path, "resources");
        FolderCopy.CopyAll(Path.Combine(AppContext.BaseDirectory, "Resources"), resources);
        var keys = Path.Combine(resources, "Persistence", "SaveKeys.json");
        File.WriteAllText(keys, "{\"$type\":\"Ostrel.GameState.SaveSystem.SaveKeys\",\"PublicKey\":\"short\",\"PrivateKey\":\"731862bbqWWj\"}");
        var saved = new DataFolderReader(Data).Preference(DataSaver.SAVEGAME);

        foreach (var start in (string[][])[["--level", "1"], ["--scene", "Scenes/Map"]])
        {
            using var app = AppProcess.StartGame(Data, 3, (string[])["--resources", resources, .. start]);
            app.WaitForExit(Limit);

            Assert.True(app.ExitCode == ExitCodes.BrokenSceneFile, app.Transcript());
            var line = Assert.Single(app.ErrorText.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"{keys}: the save cipher refuses the keys: ", line);
        }

        Assert.Equal(saved, new DataFolderReader(Data).Preference(DataSaver.SAVEGAME));
        // With the key mended, the won level still opens the next one.
        using var mended = AppProcess.StartGame(Data, 3, "--level", "2");
        mended.WaitForSuccess(Limit);
    }

    [SmallDiskFact]
    public void A_full_disk_at_start_is_one_line_and_exit_4_and_leaves_nothing_the_next_start_calls_damaged()
    {
        using var disk = SmallDisk.TryMount(8 * 1024 * 1024, out _)!;
        var established = Path.Combine(disk.Path, "established");
        using (var first = AppProcess.StartGame(established, 3, "--scene", "Scenes/Map"))
        {
            first.WaitForSuccess(Limit);
        }
        // A first start meets the full disk at each of its files in turn as the room left grows.
        foreach (var pages in (int[])[0, 1, 2, 3, 5, 8, 13, 21])
        {
            var fresh = Path.Combine(disk.Path, $"first-start-{pages}");
            disk.FillLeaving(pages * 4096L);
            foreach (var folder in (string[])[established, fresh])
            {
                using var app = AppProcess.StartGame(folder, 3, "--scene", "Scenes/Map");
                app.WaitForExit(Limit);
                Assert.True(app.ExitCode is ExitCodes.Normal or ExitCodes.DataFolderUnusable, $"{pages} pages left:\n{app.Transcript()}");
                if (app.ExitCode == ExitCodes.DataFolderUnusable)
                {
                    // The reason, after the log file's own line when the log could not be written either.
                    var lines = app.ErrorText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                    Assert.EndsWith(" cannot be used: the disk is full.", lines[^1]);
                    Assert.All(lines[..^1], line => Assert.StartsWith($"The log file {Path.Combine(folder, "logs", "ostrel.log")} cannot be written: the disk is full.", line));
                    Assert.InRange(lines.Length, 1, 2);
                }
            }
            disk.Free();
            using var next = AppProcess.StartGame(fresh, 3, "--scene", "Scenes/Map");
            next.WaitForSuccess(Limit);
            Assert.DoesNotContain("damaged", next.Output, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(fresh, "*damaged*"));
        }
    }

    private void WinLevelOne()
    {
        using (var store = SqlitePreferenceStore.Open(PrefsFile))
        {
            Prefs.Use(store);
            LevelProgress.RecordWin(1, stars: 3);
            store.Save();
            Prefs.Use(new MemoryPreferenceStore());
        }
        // The rest of an established folder: the lock, the log and the device id of a run.
        using var app = AppProcess.StartGame(Data, 3, "--scene", "Scenes/Map");
        app.WaitForSuccess(Limit);
    }

    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(program, args);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}

/// <summary>A test that runs the app as an unprivileged user; skipped, with the reason, where the system has no tool for it.</summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public UnprivilegedFactAttribute()
    {
        if (AppProcess.UnprivilegedRunner is null)
        {
            Skip = "No setpriv here to run the app as an unprivileged user.";
        }
        else if (!Environment.IsPrivilegedProcess)
        {
            Skip = "The tests do not run as root, so they cannot start the app as another user.";
        }
        else if (!OperatingSystem.IsWindows() && AppProcess.UnprivilegedHostProblem is { } problem)
        {
            Skip = $"No way to run the app unprivileged here: {problem}.";
        }
    }
}
