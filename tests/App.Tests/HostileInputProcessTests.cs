/*
 * Starts the app as a child process once per prepared case and compares how it ends with what the
 * case expects. A Case pairs the expected exit code and error line with an action that damages the
 * case's folders and with extra arguments. The first theory row starts a task for each entry of
 * s_cases; RunAsync builds the folders, applies the damage, runs the app and returns an Outcome,
 * which the row of that name awaits and checks. The tasks live in the static s_runs and a
 * semaphore limits how many run at once. The unreadable device id has a test of its own, because
 * it needs a different user.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tests.Shared;

namespace App.Tests;

/// <summary>
/// Hostile files and bad input at every surface, each run by the real app as a child process on folders of its
/// own: its exit code, its one line on the error stream (DATA, RES and OUT stand for the case's data folder,
/// resources folder and the file outside both), no stack trace anywhere, an end in time, and a file that a link
/// points to left as it was. The cases run side by side on first use; each row waits for its own.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class HostileInputProcessTests
{
    /// <summary>
    /// Applies to each process separately. A run that hangs, for instance on a pipe nobody writes
    /// to, is reported as a timeout and does not block the tests for good.
    /// </summary>
    private static readonly TimeSpan s_inTime = TimeSpan.FromSeconds(90);
    private static readonly string s_shippedResources = Path.Combine(AppContext.BaseDirectory, "Resources");
    /// <summary>
    /// Written to the file outside the data and resources folders before a run and compared after
    /// it, so a write that went through a planted link shows up.
    /// </summary>
    private const string OutsideText = "the user's own file\n";
    private const string Level01 = "Levels/Level01.level.json";

    /// <summary>The folders of one case and what stands in them.</summary>
    private sealed record Folders(string Data, string Res, string Outside)
    {
        public string InData(string name) => Path.Combine(Data, name);

        public string InRes(string name) => Path.Combine(Res, name);

        /// <summary>
        /// The link leads to the outside file, so an app that followed it would read or overwrite
        /// that file.
        /// </summary>
        public void Link(string path) => Make(path, p => File.CreateSymbolicLink(p, Outside));

        /// <summary>
        /// Opening a named pipe for reading normally blocks until something opens it for writing,
        /// and nothing here does. The app can only end in time if it looks at the kind of file
        /// before opening it.
        /// </summary>
        public void Pipe(string path) => Make(path, p =>
        {
            using var mkfifo = Process.Start("mkfifo", [p]);
            mkfifo.WaitForExit();
        });

        /// <summary>
        /// Changes the first occurrence only. The check before it makes a case fail when the
        /// shipped file no longer holds the text; otherwise the app would run on undamaged
        /// resources. The new text is used as a regex replacement pattern, in which a dollar sign
        /// can start a group reference, so take care when adding one.
        /// </summary>
        public void Edit(string path, string from, string to)
        {
            var text = File.ReadAllText(path);
            Assert.Contains(from, text, StringComparison.Ordinal);
            File.WriteAllText(path, new Regex(Regex.Escape(from)).Replace(text, to, 1));
        }

        /// <summary>
        /// Neither a link nor a pipe can be made where something already stands, so the shipped
        /// copy is removed first. Deleting a file that is not there does nothing, which suits the
        /// names in the still empty data folder.
        /// </summary>
        private static void Make(string path, Action<string> make)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Delete(path);
            make(path);
        }
    }

    /// <summary>
    /// Line may use DATA and RES, which are filled in once the run's folders are known; in Args
    /// only RES is replaced. Plant is null where the arguments alone are at fault. Exit code 0 also
    /// changes how Line is compared: it is then one line among possible others.
    /// </summary>
    private sealed record Case(int ExitCode, string Line, Action<Folders>? Plant = null, params string[] Args);

    /// <summary>
    /// The key is the name of the theory row. In these cases a bad argument or resource ends with 1
    /// and an unusable data folder or device id with 4, while a damaged database is set aside and
    /// the run still ends with 0. A new case needs only an entry here, since the rows and the runs
    /// are both made from the keys.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        // Links planted in the data folder: refused before any write, the file they point to untouched.
        ["link outbox"] = DataLink("outbox/amplitude.jsonl"),
        ["link sent outbox"] = DataLink("outbox/amplitude-sent.jsonl"),
        ["link pid"] = DataLink("instance.pid"),
        ["link jit profile"] = DataLink("startup.jitprofile"),
        ["link log"] = DataLink("logs/ostrel.log"),
        ["link device id"] = DataLink("device-id"),
        ["link new device id"] = DataLink("device-id.new"),
        // Pipes: refused without a wait.
        ["pipe scene"] = new(1, "Scenes/Map.scene.json: $: it is a named pipe, not a regular file", f => f.Pipe(f.InRes("Scenes/Map.scene.json"))),
        ["pipe template"] = new(1, "Scenes/Map.scene.json: $.nodes[0].components[0].fields._buttonTemplate: template \"Templates/Map/LevelButton\" cannot be loaded: Templates/Map/LevelButton.template.json: $: it is a named pipe, not a regular file", f => f.Pipe(f.InRes("Templates/Map/LevelButton.template.json"))),
        ["pipe level"] = new(1, "Levels/Level02.level.json: $: it is a named pipe, not a regular file", f => f.Pipe(f.InRes("Levels/Level02.level.json"))),
        ["pipe device id"] = DataPipe("device-id"),
        ["pipe log"] = DataPipe("logs/ostrel.log"),
        ["pipe jit profile"] = DataPipe("startup.jitprofile"),
        ["pipe pid"] = DataPipe("instance.pid"),
        ["pipe outbox"] = DataPipe("outbox/amplitude.jsonl"),
        ["pipe draft"] = new(4, "The data folder DATA cannot be used: DATA/drafts/Level01.draft.level.json is a named pipe, not a regular file.", f => f.Pipe(f.InData("drafts/Level01.draft.level.json")), "--editor", "1"),
        ["pipe screenshot"] = new(1, "--screenshot RES/shot.png: it is a named pipe, not a regular file.", f => f.Pipe(f.InRes("shot.png")), "--window", "--screenshot", "RES/shot.png"),
        // Stack traces before, one line now.
        ["empty data folder"] = new(1, "--data-dir takes a non-empty value.", null, "--data-dir", ""),
        ["empty resources"] = new(1, "--resources takes a non-empty value.", null, "--resources", ""),
        ["empty scene"] = new(1, "--scene takes a non-empty value.", null, "--scene", ""),
        ["screenshot to a folder"] = new(1, "--screenshot RES/shot.png: it is a folder, not a regular file.", f => Directory.CreateDirectory(f.InRes("shot.png")), "--window", "--screenshot", "RES/shot.png"),
        ["screenshot under a file"] = new(1, "--screenshot RES/Levels/Level01.level.json/shot.png: RES/Levels/Level01.level.json is a file, not a folder.", null, "--window", "--screenshot", "RES/Levels/Level01.level.json/shot.png"),
        ["huge throws"] = new(1, "Levels/Level01.level.json: $.throws: 99999999999999999999999 is out of range (1 to 10)", f => EditThrows(f, "99999999999999999999999")),
        ["empty type"] = new(1, "Scenes/Map.scene.json: $.nodes[0].components[0].type: unknown type \"\"", f => f.Edit(f.InRes("Scenes/Map.scene.json"), "\"type\": \"Ostrel.LevelMap.CLevelMap\"", "\"type\": \"\"")),
        ["canvas size 0"] = new(1, "Scenes/Map.scene.json: $.nodes[1].components[0].fields: a canvas needs a positive reference size, not 0 x 1280", f => f.Edit(f.InRes("Scenes/Map.scene.json"), "\"ReferenceWidth\": 720", "\"ReferenceWidth\": 0")),
        ["canvas size negative"] = new(1, "Scenes/Map.scene.json: $.nodes[1].components[0].fields: a canvas needs a positive reference size, not 720 x -1280", f => f.Edit(f.InRes("Scenes/Map.scene.json"), "\"ReferenceHeight\": 1280", "\"ReferenceHeight\": -1280")),
        ["shape out of range"] = new(1, "Scenes/Map.scene.json: $.nodes[1].children[0].components[1].fields.Shape: 99 is not one of ImageShape's values (Rectangle, Ellipse, Circle, Diamond, Triangle, Hexagon, Star)", f => f.Edit(f.InRes("Scenes/Map.scene.json"), "\"Color\": \"#1C2541\"", "\"Color\": \"#1C2541\", \"Shape\": 99")),
        ["empty levels folder"] = new(1, "Levels: there is no level file (Level01.level.json, ...) in RES/Levels.", f => Array.ForEach(Directory.GetFiles(f.InRes("Levels")), File.Delete)),
        ["missing levels folder"] = new(1, "Levels: there is no level file (Level01.level.json, ...) in RES/Levels.", f => Directory.Delete(f.InRes("Levels"), recursive: true)),
        ["analytics settings without $type"] = new(1, "RES/Analytics/Settings.json: the \"$type\" member is missing", f => f.Edit(f.InRes("Analytics/Settings.json"), "\"$type\": \"QModules.Analytics.AnalyticsModuleSettings\",", "")),
        ["analytics settings extra member"] = new(1, "RES/Analytics/Settings.json: $.bogus: Could not find member 'bogus' on object of type 'AnalyticsModuleSettings'", f => f.Edit(f.InRes("Analytics/Settings.json"), "\"maxSessionPauseTime\": 300,", "\"maxSessionPauseTime\": 300, \"bogus\": 1,")),
        ["analytics settings wrong type"] = new(1, "RES/Analytics/Settings.json: $.maxSessionPauseTime: Could not convert string to double: long", f => f.Edit(f.InRes("Analytics/Settings.json"), "\"maxSessionPauseTime\": 300,", "\"maxSessionPauseTime\": \"long\",")),
        ["analytics settings unknown tracker"] = new(1, "RES/Analytics/Settings.json: refers to a broken asset: RES/Analytics/Trackers/Nope.json: no such resource", f => f.Edit(f.InRes("Analytics/Settings.json"), "\"User Consent/UserConsentTracker\"", "\"Analytics/Trackers/Nope\"")),
        ["consent settings broken"] = new(1, "RES/User Consent/Settings.json: the \"$type\" member must be a type name, not Integer", f => File.WriteAllText(f.InRes("User Consent/Settings.json"), "{\"$type\": 5}")),
        ["save keys not json"] = new(1, "RES/Persistence/SaveKeys.json: $.a: not valid JSON: Unexpected end of content while loading JObject (line 1, position 8)", f => File.WriteAllText(f.InRes("Persistence/SaveKeys.json"), "{\"a\": 1,")),
        ["save keys wrong type"] = new(1, "RES/Persistence/SaveKeys.json: $.PublicKey: Error reading string. Unexpected token: StartArray", f => f.Edit(f.InRes("Persistence/SaveKeys.json"), "\"pRowkHTxcn2w\"", "[1]")),
        ["device id a folder"] = new(4, "The device id file DATA/device-id cannot be used: it is a folder, not a regular file.", f => Directory.CreateDirectory(f.InData("device-id"))),
        ["outbox a file"] = new(4, "The data folder DATA cannot be used: DATA/outbox is a file, not a folder.", f => File.WriteAllText(f.InData("outbox"), "")),
        // Unclear messages before.
        ["level not a number"] = new(1, "--level takes a whole number of 1 or more, not \"abc\".", null, "--level", "abc"),
        ["resources missing"] = new(1, "--resources /nonexistent/ostrel: there is no such folder.", null, "--resources", "/nonexistent/ostrel"),
        ["pid a folder"] = new(4, "The data folder DATA cannot be used: DATA/instance.pid is a folder, not a regular file.", f => Directory.CreateDirectory(f.InData("instance.pid"))),
        ["database not a database"] = new(0, "The preference database DATA/prefs.db is damaged (file is not a database); it was moved to DATA/prefs.db.damaged-STAMP and a new, empty one was started.", f => File.WriteAllText(f.InData("prefs.db"), new string('x', 4096))),
        ["unknown argument"] = new(1, "Unrecognized command or argument '--bogus'.", null, "--bogus"),
        // Lax reading before.
        ["duplicate throws"] = new(1, "Levels/Level01.level.json: $.throws: this member is given twice: keep one", f => EditThrows(f, "8, \"throws\": 3")),
        ["kinds as flags"] = new(1, "Levels/Level01.level.json: $.grid[1][0]: \"BLUE, GREEN\" is not a kind (BLUE, GREEN, RED or YELLOW)", f => f.Edit(f.InRes(Level01), "\"BLUE\"", "\"BLUE, GREEN\"")),
        ["kind with a space"] = new(1, "Levels/Level01.level.json: $.grid[1][0]: \" BLUE\" is not a kind (BLUE, GREEN, RED or YELLOW)", f => f.Edit(f.InRes(Level01), "\"BLUE\"", "\" BLUE\"")),
        ["two files for one number"] = new(1, "Levels/Level1.level.json: $: level 1 has two files, this one and Level01.level.json: keep one", f => File.Copy(f.InRes(Level01), f.InRes("Levels/Level1.level.json"))),
        ["100 MB scene"] = new(1, "Scenes/Map.scene.json: $: it is 100 MB, more than the 4 MB a file may have", f =>
        {
            // Only the length is raised, to 104,857,600 bytes: the file still begins with the
            // shipped scene and is filled up with zeros. The expected message is about its size,
            // so the limit has to be checked before the content is parsed.
            using var file = File.OpenWrite(f.InRes("Scenes/Map.scene.json"));
            file.SetLength(100L * 1024 * 1024);
        }),
    };

    /// <summary>
    /// Static because xUnit makes a new instance for each row, while the rows have to share the
    /// runs.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Task<Outcome>> s_runs = new();
    /// <summary>
    /// Half the processors, but at least 2 and at most 8: 2 processors give 2, 12 give 6 and 32
    /// give 8. Too many apps at once would slow each other down and use up their time limit.
    /// </summary>
    private static readonly SemaphoreSlim s_sideBySide = new(Math.Clamp(Environment.ProcessorCount / 2, 2, 8));

    /// <summary>
    /// Rows carry just the name; the case with its delegate is looked up in s_cases when the row
    /// runs.
    /// </summary>
    public static TheoryData<string> Cases => [.. s_cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_app_ends_in_time_with_its_exit_code_and_one_line_and_no_trace(string name)
    {
        // The first row starts every case and later rows find theirs running or done, since
        // GetOrAdd keeps the task already stored. Picking a single row to run therefore still
        // starts the others.
        foreach (var other in s_cases.Keys)
        {
            _ = s_runs.GetOrAdd(other, key => Task.Run(() => RunAsync(s_cases[key])));
        }
        // An exception while a case is being prepared, such as the failed check in Edit, is stored
        // in its task and thrown here, so it fails the row it belongs to and no other.
        var outcome = await s_runs[name];
        var @case = s_cases[name];
        var line = outcome.Expand(@case.Line);

        // Checked before the exit code, which is only a placeholder of -1 after a timeout.
        Assert.False(outcome.TimedOut, $"the app did not end within {s_inTime.TotalSeconds} s:\n{outcome.Transcript}");
        Assert.True(@case.ExitCode == outcome.ExitCode, $"exit code {outcome.ExitCode}, not {@case.ExitCode}:\n{outcome.Transcript}");
        Assert.DoesNotMatch(StackTraceLine(), outcome.Transcript);
        // With exit code 0 the app went on running and may have written other lines, so exactly
        // one has to match, with its time stamp replaced by STAMP. With any other code the
        // expected line must be all there is on the error stream.
        if (@case.ExitCode == 0)
        {
            Assert.Single(outcome.ErrorLines, l => StampPattern().Replace(l, "STAMP") == line);
        }
        else
        {
            Assert.Equal(line, string.Join('\n', outcome.ErrorLines));
        }
        // Checked for each case, not only for those that plant a link.
        Assert.Equal(OutsideText, File.ReadAllText(outcome.Folders.Outside));
        // Kept when a row fails, to be looked at.
        Directory.Delete(Path.GetDirectoryName(outcome.Folders.Data)!, recursive: true);
    }

    [UnprivilegedFact]
    public void A_device_id_the_user_cannot_read_is_one_line_and_exit_4()
    {
        // Root reads every file: the app runs as "nobody", in a folder of its own with a device id only root may read.
        var root = Directory.CreateTempSubdirectory("ostrel-hostile-").FullName;
        // 0x1ED is octal 755, which C# cannot write as a literal: the owner may do everything,
        // others may read and enter. The temporary folder is created for its owner alone, so
        // without this the other user could not reach the data folder inside.
        File.SetUnixFileMode(root, (UnixFileMode)0x1ED);
        var data = Path.Combine(root, "data");
        var deviceId = Path.Combine(data, "device-id");
        Directory.CreateDirectory(data);
        // The content is a well-formed id, so the permission is the only thing wrong with the
        // file.
        File.WriteAllText(deviceId, Guid.NewGuid().ToString("D") + "\n");
        File.SetUnixFileMode(deviceId, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Chown(data, AppProcess.NobodyId);

        using var app = AppProcess.StartUnprivileged(new Dictionary<string, string?>(), data, "--headless", "--frames", "3", "--scene", "Scenes/Map");

        Assert.True(app.TryWaitForExit(s_inTime), app.Transcript());
        Assert.True(app.ExitCode == 4, app.Transcript());
        // Comparing the whole trimmed stream also rules out a second line.
        Assert.Equal($"The device id file {deviceId} cannot be used: it cannot be read or written (permission denied).", app.ErrorText.Trim());
        Assert.DoesNotMatch(StackTraceLine(), app.Output);
        Directory.Delete(root, recursive: true);
    }

    // The folder to the user, the device id kept root's.
    private static void Chown(string folder, int user)
    {
        var id = user.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var chown = Process.Start("chown", [$"{id}:{id}", folder])!;
        chown.WaitForExit();
        // If the change of owner failed unnoticed, the app could stop at the data folder instead
        // and the test would fail for a misleading reason.
        Assert.Equal(0, chown.ExitCode);
    }

    /// <summary>
    /// The name serves both as the place of the link and as part of the expected line:
    /// "instance.pid" expects "DATA/instance.pid is a symbolic link". A link or pipe at device-id
    /// is reported this way too, as a fault of the data folder, while a folder at device-id gets a
    /// message of its own.
    /// </summary>
    private static Case DataLink(string name) => new(4, $"The data folder DATA cannot be used: DATA/{name} is a symbolic link, not a regular file.", f => f.Link(f.InData(name)));

    private static Case DataPipe(string name) => new(4, $"The data folder DATA cannot be used: DATA/{name} is a named pipe, not a regular file.", f => f.Pipe(f.InData(name)));

    /// <summary>
    /// Replaces the number whatever it is, so the cases do not depend on the shipped value. The
    /// text may hold more than a number: 8, "throws": 3 turns the one member into two of the same
    /// name.
    /// </summary>
    private static void EditThrows(Folders folders, string throws)
    {
        var file = folders.InRes(Level01);
        File.WriteAllText(file, ThrowsMember().Replace(File.ReadAllText(file), $"\"throws\": {throws}", 1));
    }

    private sealed record Outcome(Folders Folders, int ExitCode, bool TimedOut, IReadOnlyList<string> ErrorLines, string Transcript)
    {
        /// <summary>
        /// Turns the expected line into the one for this run's folders, so DATA/outbox becomes the
        /// path of outbox in the case's own data folder. The match is case-sensitive, which leaves
        /// lower-case names such as data alone.
        /// </summary>
        public string Expand(string line) => line.Replace("DATA", Folders.Data, StringComparison.Ordinal).Replace("RES", Folders.Res, StringComparison.Ordinal);
    }

    private static async Task<Outcome> RunAsync(Case @case)
    {
        // The slot is taken before the folders are made, so the copying is limited as well. The
        // wait stands outside the try block: if it failed, the finally block must not give back a
        // slot that was never taken.
        await s_sideBySide.WaitAsync();
        try
        {
            var root = Directory.CreateTempSubdirectory("ostrel-hostile-").FullName;
            var folders = new Folders(Path.Combine(root, "data"), Path.Combine(root, "res"), Path.Combine(root, "outside"));
            Directory.CreateDirectory(folders.Data);
            // Each case damages a copy of its own, so the cases can run side by side and the
            // shipped folder stays whole.
            FolderCopy.CopyAll(s_shippedResources, folders.Res);
            File.WriteAllText(folders.Outside, OutsideText);
            // The damage comes after the copy and the outside file, which it edits or links to,
            // and before the app starts.
            @case.Plant?.Invoke(folders);
            var args = Arguments(@case, folders);
            // A case that tests --data-dir brings its own value; null keeps a second data folder
            // from being passed beside it.
            var dataFolder = args.Contains("--data-dir") ? null : folders.Data;
            using var app = AppProcess.StartWith(dataFolder, args);
            var timedOut = !app.TryWaitForExit(s_inTime);
            // Blank lines and the line end are dropped, so a single message gives exactly one
            // entry.
            var errors = app.ErrorText.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // A process that has not ended has no exit code to read, hence -1. The app is disposed
            // on leaving the try block, before the slot is released to the next case.
            return new Outcome(folders, timedOut ? -1 : app.ExitCode, timedOut, errors, app.Transcript());
        }
        finally
        {
            s_sideBySide.Release();
        }
    }

    // Headless for a few frames on the case's resources, unless the case chooses its own; "--window" asks for none of that.
    private static string[] Arguments(Case @case, Folders folders)
    {
        var args = @case.Args.Select(arg => arg.Replace("RES", folders.Res, StringComparison.Ordinal)).ToList();
        // "--window" is a marker of these tests and is removed before the app sees it. The
        // screenshot cases use it because --screenshot is refused together with --headless. With
        // it, "--screenshot RES/shot.png" becomes that option with the real path, followed by
        // "--frames 3".
        if (args.Remove("--window"))
        {
            return [.. args, "--frames", "3"];
        }
        // The cases about --resources keep their own value, even an empty one; the others get the
        // copied folder they damaged.
        if (!args.Contains("--resources"))
        {
            args.AddRange(["--resources", folders.Res]);
        }
        return ["--headless", "--frames", "3", .. args];
    }

    /// <summary>
    /// Matches a line that begins, after any spaces, with "at", a name and an opening bracket, as a
    /// .NET stack frame does, or the words "Unhandled exception" anywhere. The inline option m lets
    /// the caret match at the start of each line of the transcript.
    /// </summary>
    [GeneratedRegex(@"(?m)^\s*at \S+\(|Unhandled exception")]
    private static partial Regex StackTraceLine();

    /// <summary>
    /// Eight digits, T, six digits and Z, such as 12345678T123456Z. The value differs from run to
    /// run, so it is replaced before the lines are compared.
    /// </summary>
    [GeneratedRegex(@"\d{8}T\d{6}Z")]
    private static partial Regex StampPattern();

    /// <summary>
    /// Takes in the member's name, any space after the colon and the digits, so the replacement has
    /// to write the name again.
    /// </summary>
    [GeneratedRegex(@"""throws"":\s*\d+")]
    private static partial Regex ThrowsMember();
}
