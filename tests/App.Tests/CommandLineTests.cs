/*
 * Runs the app's entry point inside the test process with chosen arguments and checks what a user
 * or script would see: the exit code, the text on the two output streams and how far the run got.
 * Run hands the arguments and two string writers to Program.Run; afterwards the tests read the
 * engine's static state, such as Clock.FrameCount and Scene.Path, to tell whether a frame ran or a
 * scene opened. That state outlives a run, so the constructor resets it before each test. Tests of
 * broken resources build a small or copied resources folder inside the test's temporary folder
 * first.
 */
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Engine.Timing;
using Ostrel.App;
using Ostrel.GameState.GameStateSystem;
using Tests.Shared;

namespace App.Tests;

/// <summary>
/// One test here clears DISPLAY and WAYLAND_DISPLAY for the whole process, and a child process
/// started by another class at that moment would inherit the gap. The runs also share the engine's
/// statics, so this class has to run alone.
/// </summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// New for each test, so a level won or a preference stored in one run cannot unlock or change
    /// anything in another.
    /// </summary>
    private readonly TempFolder _dataDir = new("ostrel-app-tests-");
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    /// <summary>
    /// xUnit builds a new instance for each fact and each InlineData row, so the reset comes before
    /// every run. The checks for a frame count of 0 or a null Scene.Path depend on it: without it
    /// they could read what an earlier test left.
    /// </summary>
    public CommandLineTests()
    {
        // What a new process of the app starts without: a saved game read, a level chosen.
        GameProcessState.ResetForTests();
    }

    public void Dispose() => _dataDir.Dispose();

    /// <summary>
    /// The app runs on the calling thread until it returns its exit code, so the statics and both
    /// writers can be read straight after the call.
    /// </summary>
    private int Run(params string[] args) => Program.Run(args, _output, _error);

    [Fact]
    public void Headless_with_a_frame_count_runs_the_scene_for_that_many_frames_and_exits_0()
    {
        var code = Run("--headless", "--frames", "3", "--data-dir", _dataDir.Path, "--scene", "Scenes/Demo");

        Assert.Equal(0, code);
        Assert.Equal("", _error.ToString());
        Assert.Equal(3, Clock.FrameCount);
        Assert.Equal("Scenes/Demo", Scene.Path);
        // The clock alone would not show that the scene took part: this count is read from a
        // component in the scene and has to agree with the three frames asked for.
        Assert.Equal(3, Scene.Find("Ticker")!.GetComponent<CDemoTicker>()!.Frames);
        Assert.True(AppLifecycle.HasQuit);
        Assert.Equal(_dataDir.Path, DataFolder.Path);
    }

    /// <summary>
    /// Each row is split at its spaces, so no argument in it can be empty or hold a space:
    /// "--headless --click 60:" becomes three arguments, the last being "60:". The rows cover wrong
    /// values as well as options that exclude or require each other.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames takes a whole number of 1 or more, not \"abc\".")]
    [InlineData("--frames 0", "--frames takes a whole number of 1 or more, not \"0\".")]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'.")]
    [InlineData("--editor 2 --scene Scenes/Demo", "--editor opens the editor's own scene: leave out --scene and --level.")]
    [InlineData("--click 60:Accept", "--click needs --headless: in the window, click yourself.")]
    [InlineData("--headless --click 1:Accept", "--click takes FRAME:NAME or FRAME:NAME#N with a frame of 2 or more, a node name and N of 1 or more, not \"1:Accept\".")]
    [InlineData("--headless --click 60:", "--click takes FRAME:NAME or FRAME:NAME#N with a frame of 2 or more, a node name and N of 1 or more, not \"60:\".")]
    [InlineData("--headless --click Accept", "--click takes FRAME:NAME or FRAME:NAME#N with a frame of 2 or more, a node name and N of 1 or more, not \"Accept\".")]
    [InlineData("--headless --click 60:ThrowButton#0", "--click takes FRAME:NAME or FRAME:NAME#N with a frame of 2 or more, a node name and N of 1 or more, not \"60:ThrowButton#0\".")]
    [InlineData("--daily 2027-13-01", "--daily takes a date as YYYY-MM-DD, such as 2027-01-04, not \"2027-13-01\".")]
    [InlineData("--daily 4.1.2027", "--daily takes a date as YYYY-MM-DD, such as 2027-01-04, not \"4.1.2027\".")]
    [InlineData("--today 2027-1-4", "--today takes a date as YYYY-MM-DD, such as 2027-01-04, not \"2027-1-4\".")]
    [InlineData("--daily --level 2", "--daily opens the daily puzzle in the game's scene: leave out --level, --editor and --scene.")]
    [InlineData("--privacy-delete --headless", "--privacy-export and --privacy-delete run without the game: leave out --headless, --frames, --level, --editor and --screenshot.")]
    [InlineData("--privacy-export copy.json --frames 3", "--privacy-export and --privacy-delete run without the game: leave out --headless, --frames, --level, --editor and --screenshot.")]
    [InlineData("--language it", "--language it: the game speaks en, de, fr, es, pt-BR, ru.")]
    public void A_bad_argument_gives_its_message_and_a_non_zero_exit(string args, string message)
    {
        var code = Run(args.Split(' '));

        Assert.NotEqual(0, code);
        // Only the message is looked for, so other text on the error stream does not fail a row.
        Assert.Contains(message, _error.ToString());
        // No frame may have run: a bad argument has to be refused before the game starts, not
        // noticed along the way.
        Assert.Equal(0, Clock.FrameCount);
    }

    [Fact]
    public void Editor_opens_the_editor_scene_on_the_level_asked_for_from_the_resources_given()
    {
        var resources = _dataDir.File("Resources");
        // The copy holds the same files as the shipped folder, so only the root path compared
        // further down tells whether --resources was followed.
        FolderCopy.CopyAll(Path.Combine(AppContext.BaseDirectory, "Resources"), resources);
        // The editor session and the level pack are static. They are reset before the run so that
        // it loads its own from the copied folder, and again at the end so that the next test does
        // not meet them.
        Ostrel.LevelEditor.EditorSession.Reset();
        Ostrel.Levels.LevelPack.Reset();

        var code = Run("--headless", "--frames", "2", "--data-dir", _dataDir.Path, "--resources", resources, "--editor", "1");

        Assert.Equal(0, code);
        Assert.Equal("", _error.ToString());
        Assert.Equal(Ostrel.LevelEditor.EditorSession.EDITOR_SCENE, Scene.Path);
        Assert.Equal(resources, Engine.Content.Resources.Root);
        Assert.Equal(1, Ostrel.LevelEditor.EditorSession.Current!.Number);
        // Level 1 exists in the copied resources, so the editor must have opened that level and
        // not begun a new one.
        Assert.False(Ostrel.LevelEditor.EditorSession.Current.IsNew);
        Ostrel.LevelEditor.EditorSession.Reset();
        Ostrel.Levels.LevelPack.Reset();
    }

    [Fact]
    public void Language_speaks_that_language_for_the_run_from_the_first_scenes_first_text_and_stores_nothing()
    {
        Ostrel.LevelEditor.EditorSession.Reset();
        Ostrel.Levels.LevelPack.Reset();

        // The editor writes its first status as it wakes, before any frame.
        var code = Run("--headless", "--frames", "3", "--data-dir", _dataDir.Path, "--language", "pt_BR.UTF-8", "--editor", "1");

        Assert.Equal(0, code);
        // The option was given in the form of a POSIX locale, pt_BR.UTF-8; the underscore and the
        // encoding suffix must be gone from the language in use.
        Assert.Equal("pt-BR", Engine.Text.Texts.Language);
        Assert.Equal("Pinte com o botão esquerdo, apague com o direito", Scene.Find("Editor Status")!.GetComponent<Engine.Ui.Label>()!.Text);
        // Preference gives null both for a missing key and for a missing database, and either
        // means that the language was not saved.
        Assert.Null(new DataFolderReader(_dataDir.Path).Preference(Ostrel.Meta.LanguageChoice.PREFS_KEY));
        Ostrel.LevelEditor.EditorSession.Reset();
        Ostrel.Levels.LevelPack.Reset();
    }

    [Fact]
    public void A_broken_string_table_stops_the_app_with_its_file_and_exit_code_1()
    {
        var resources = _dataDir.File("Resources");
        // Everything is copied, so the one table overwritten next is the only thing wrong. Its
        // value 3 is neither a text nor an object of plural forms.
        FolderCopy.CopyAll(Path.Combine(AppContext.BaseDirectory, "Resources"), resources);
        File.WriteAllText(Path.Combine(resources, "Text", "de.json"), """{"map.title": 3}""");
        // This run passes no --resources, so the engine is pointed at the prepared folder here,
        // before the app starts.
        EngineState.ResetForTests(resources);

        var code = Run("--headless", "--frames", "3", "--data-dir", _dataDir.Path, "--language", "de");

        Assert.Equal(1, code);
        // The whole error stream is compared, so a second line or a stack trace would fail the
        // test too.
        Assert.Equal(Path.Combine(resources, "Text", "de.json") + ": map.title: a text or an object of plural forms expected" + Environment.NewLine, _error.ToString());
    }

    [Fact]
    public void A_broken_scene_file_gives_its_message_on_stderr_and_exit_code_1()
    {
        var resources = Directory.CreateDirectory(Path.Combine(_dataDir.Path, "Resources", "Scenes"));
        File.WriteAllText(Path.Combine(resources.FullName, "Broken.scene.json"), """{"nodes": [{"components": [{"type": "No.Such.Type"}]}]}""");
        EngineState.ResetForTests(_dataDir.File("Resources"));

        var code = Run("--headless", "--frames", "3", "--scene", "Scenes/Broken.scene.json", "--data-dir", _dataDir.Path);

        Assert.Equal(1, code);
        // The path in the message leads to the fault: first node, first component, its type. The
        // file is named relative to the resources root.
        Assert.Equal("Scenes/Broken.scene.json: $.nodes[0].components[0].type: unknown type \"No.Such.Type\"" + Environment.NewLine, _error.ToString());
        Assert.Equal(0, Clock.FrameCount);
    }

    [Fact]
    public void A_broken_level_file_stops_the_app_before_any_scene_with_its_one_line_and_exit_code_1()
    {
        var levels = Directory.CreateDirectory(Path.Combine(_dataDir.Path, "Resources", "Levels"));
        // All but the throws is meant to pass: 0 lies just below the allowed range of 1 to 10. The
        // folder holds no Scenes/Demo either, so an error about the level and not the scene shows
        // which is read first.
        File.WriteAllText(Path.Combine(levels.FullName, "Level01.level.json"), """{"grid": [["BLUE"]], "throws": 0, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""");
        EngineState.ResetForTests(_dataDir.File("Resources"));

        var code = Run("--headless", "--frames", "3", "--scene", "Scenes/Demo", "--data-dir", _dataDir.Path);

        Assert.Equal(1, code);
        Assert.Equal("Levels/Level01.level.json: $.throws: 0 is out of range (1 to 10)" + Environment.NewLine, _error.ToString());
        Assert.Null(Scene.Path);
    }

    [Fact]
    public void Broken_first_play_hints_stop_the_app_before_any_scene_with_their_file_and_exit_code_1()
    {
        var levels = Directory.CreateDirectory(Path.Combine(_dataDir.Path, "Resources", "Levels"));
        // The level is the one from the test above with throws raised to 1, so the run gets past
        // the levels and stops at the hint, whose column 5 is one beyond the last allowed, 4.
        File.WriteAllText(Path.Combine(levels.FullName, "Level01.level.json"), """{"grid": [["BLUE"]], "throws": 1, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""");
        File.WriteAllText(Path.Combine(levels.FullName, "Tutorial.json"), """{"$type": "Ostrel.Levels.TutorialHints", "Hints": [{"Level": 1, "Column": 5, "Key": "tutorial.level1"}]}""");
        EngineState.ResetForTests(_dataDir.File("Resources"));

        var code = Run("--headless", "--frames", "3", "--scene", "Scenes/Demo", "--data-dir", _dataDir.Path);

        Assert.Equal(1, code);
        Assert.EndsWith("Tutorial.json: every hint names a level, a column from 0 to 4 and a text" + Environment.NewLine, _error.ToString(), StringComparison.Ordinal);
        Assert.Null(Scene.Path);
    }

    /// <summary>
    /// The data folder is new and holds no win, so level 2 is locked unless --unlock-all is added.
    /// The row for level 99 stops its message before the number of levels, so adding a level does
    /// not break it.
    /// </summary>
    [Theory]
    [InlineData("--level 2", 1, "--level 2: level 2 is locked; win level 1 first, or add --unlock-all.")]
    [InlineData("--level 99", 1, "--level 99: there are levels 1 to ")]
    [InlineData("--level 2 --unlock-all", 0, "")]
    [InlineData("--level 1", 0, "")]
    public void Level_opens_the_game_scene_on_that_level_unless_it_is_locked(string args, int exitCode, string message)
    {
        var code = Run([.. args.Split(' '), "--headless", "--frames", "2", "--data-dir", _dataDir.Path]);

        Assert.Equal(exitCode, code);
        Assert.StartsWith(message, _error.ToString(), StringComparison.Ordinal);
        if (exitCode == 0)
        {
            Assert.Equal("Scenes/Game", Scene.Path);
            // The second word of the row is the level number: "--level 2 --unlock-all" gives 2.
            // LevelIndex counts from 1, as the option does.
            Assert.Equal(int.Parse(args.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), Ostrel.GameState.GameStateSystem.GameStateData.InLevelState.LevelIndex);
        }
        else
        {
            Assert.Null(Scene.Path);
        }
    }

    [Fact]
    public void Without_headless_and_without_a_display_it_says_so_and_exits_2()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Setting null removes the variable. The old values were read first and are put back in
        // the finally block even when an assertion fails, since tests that run later in this
        // process, and their child processes, see the same environment.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var code = Run("--frames", "1", "--data-dir", _dataDir.Path);

            Assert.Equal(2, code);
            Assert.Contains("No display to open the window on", _error.ToString());
            Assert.Equal(0, Clock.FrameCount);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void A_display_whose_server_does_not_answer_is_one_line_naming_it_and_exit_2()
    {
        // A child process: the X library and the window's platform read the process's own environment, which
        // setting a variable here does not change. No X server listens on so high a number.
        using var app = AppProcess.Start(new Dictionary<string, string> { ["DISPLAY"] = ":64999", ["WAYLAND_DISPLAY"] = "" }, _dataDir.Path, "--frames", "1");
        // Both variables were set for the child, so the result does not depend on the desktop
        // session the tests run in.
        app.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.Equal(2, app.ExitCode);
        Assert.Contains("the X server of DISPLAY=:64999 does not answer", app.ErrorText, StringComparison.Ordinal);
        Assert.DoesNotContain("Opened the scene", app.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window: leave out --headless.")]
    [InlineData("--screenshot shot.bmp", "--screenshot takes a .png file, not \"shot.bmp\".")]
    public void Screenshot_arguments_are_checked_before_anything_runs(string args, string message)
    {
        var code = Run(args.Split(' '));

        Assert.NotEqual(0, code);
        Assert.Contains(message, _error.ToString());
        Assert.Equal(0, Clock.FrameCount);
    }

    [Fact]
    public void An_export_that_cannot_be_written_is_one_line_naming_the_file_and_exit_4()
    {
        // A folder where the file should be.
        var target = _dataDir.File("copy.json");
        // A folder in the file's place makes the write fail for every user, while missing write
        // permission would not stop root.
        Directory.CreateDirectory(target);

        var code = Run("--data-dir", _dataDir.File("data"), "--privacy-export", target);

        Assert.Equal(4, code);
        var line = Assert.Single(_error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // The reason after the colon is not compared; the test fixes the option, the file and the
        // fact that there is just one line.
        Assert.StartsWith($"--privacy-export {target}: cannot write the file: ", line, StringComparison.Ordinal);
        Assert.Equal(0, Clock.FrameCount);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var code = Run("--help");

        Assert.Equal(0, code);
        // Only the option names are looked for, so their descriptions can be reworded freely.
        foreach (var option in new[] { "--headless", "--frames", "--data-dir", "--scene", "--screenshot", "--font", "--seed", "--ask-consent", "--click", "--privacy-export", "--privacy-delete" })
        {
            Assert.Contains(option, _output.ToString());
        }
    }
}
