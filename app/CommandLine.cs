/*
 * Turns the raw arguments into an AppOptions with System.CommandLine and hands it to the caller's
 * run delegate. Each option is declared with its own converter or validators, the root command's
 * validators then judge combinations of options, and the command's action reads the values back
 * through the same option objects. Parsing comes first and on its own, so a faulty command line
 * ends before the action, and with it run, is reached. Otherwise the exit code is the one that run
 * returns.
 */
using System.CommandLine;
using Engine.Text;
using Ostrel.App.Scripting;

namespace Ostrel.App;

/// <summary>
/// The command line: every option, its checks, and the <see cref="AppOptions"/> they make. A bad argument is one
/// line on the error stream and <see cref="ExitCodes.BadArgument"/>; --help and --version answer as usual.
/// </summary>
internal static class CommandLine
{
    /// <summary>Reads <paramref name="args"/> and, when they are good, calls <paramref name="run"/> with them and the stream for its errors.</summary>
    public static int Invoke(string[] args, TextWriter output, TextWriter error, Func<AppOptions, TextWriter, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        // With min 1, WholeNumber parses digits only, so "+5" and "-1" fail as text, while "0"
        // parses and is then refused as too small.
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit normally after this many frames.",
            CustomParser = result => ArgumentChecks.WholeNumber(result, "--frames", min: 1),
        };
        // ProfileAhead.FolderNamedBy looks for this option in the raw arguments too, by its full
        // name only. An alias added here alone would go unseen there, and it would settle on the
        // default folder.
        var dataDir = new Option<string?>(OptionNames.DataDir) { Description = "Keep preferences, logs and outboxes in this folder." };
        dataDir.Validators.Add(ArgumentChecks.NotEmpty);
        // Because of the default value, a result for this option does not prove that the user
        // typed it; the combination checks below look at Implicit for that.
        var scene = new Option<string>(OptionNames.Scene)
        {
            Description = "Resource path of the scene to open.",
            DefaultValueFactory = _ => Program.DefaultScene,
        };
        scene.Validators.Add(ArgumentChecks.NotEmpty);
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Save what the window shows at the last frame to this PNG file (with --frames).",
            HelpName = "PATH",
        };
        screenshot.Validators.Add(ArgumentChecks.ScreenshotTarget);
        var font = new Option<string?>("--font")
        {
            Description = "Font of the window's text: a .ttf or .otf file, or on Linux a fontconfig pattern (default: the system's sans-serif).",
        };
        var language = new Option<string?>("--language")
        {
            Description = $"The language of the game's texts for this run: {string.Join(", ", Texts.Languages)} (default: the one chosen in the settings, else the system's).",
            HelpName = "CULTURE",
        };
        // Without --language the value is null and passes, which leaves the choice to the settings
        // or the system.
        language.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } asked && Texts.Resolve(asked) is null)
            {
                result.AddError($"--language {asked}: the game speaks {string.Join(", ", Texts.Languages)}.");
            }
        });
        var askConsent = new Option<bool>("--ask-consent") { Description = "Ask the terms-of-service and personalised-ads questions at start-up." };
        var redrawEveryFrame = new Option<bool>("--redraw-every-frame") { Description = "Draw every frame even when nothing changed, to measure the cost of drawing." };
        // No minimum is given, so WholeNumber allows a leading sign and a seed such as -7 is
        // accepted.
        var seed = new Option<int?>("--seed")
        {
            Description = "Deal every level's pieces from this seed instead of the level's own.",
            CustomParser = result => ArgumentChecks.WholeNumber(result, "--seed"),
        };
        // Just the lower bound is checked here. The number of levels and the locks are known
        // later, when Program.ChooseLevel refuses a level with the same exit code.
        var level = new Option<int?>(OptionNames.Level)
        {
            Description = "Open this level directly (it must be unlocked, unless --unlock-all).",
            HelpName = "N",
            CustomParser = result => ArgumentChecks.WholeNumber(result, OptionNames.Level, min: 1),
        };
        // Kept as text, since the option may stand bare: the validator checks a date if there is
        // one, and the action parses it.
        var daily = new Option<string?>(OptionNames.Daily)
        {
            Description = "Open the daily puzzle: today's, or another date's (for developers: it earns nothing).",
            HelpName = "YYYY-MM-DD",
            Arity = ArgumentArity.ZeroOrOne,
        };
        // The action depends on this check: ParseDate gives null for text it cannot read, and a
        // null date in DailyRequest means today's puzzle, so a mistyped date would open today's
        // without a word.
        daily.Validators.Add(ArgumentChecks.Date);
        var today = new Option<string?>("--today")
        {
            Description = "Take this date as today's, for the daily puzzle and its streak (for developers).",
            HelpName = "YYYY-MM-DD",
        };
        today.Validators.Add(ArgumentChecks.Date);
        var unlockAll = new Option<bool>("--unlock-all") { Description = "Open every level, whatever has been won (for developers)." };
        // A bare --editor has no token, for which WholeNumber returns null without an error;
        // "--editor 0" is refused.
        var editor = new Option<int?>(OptionNames.Editor)
        {
            Description = "Open the level editor, on level N (default: a new level).",
            HelpName = "N",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result => ArgumentChecks.WholeNumber(result, OptionNames.Editor, min: 1),
        };
        var resources = new Option<string?>(OptionNames.Resources)
        {
            Description = "Read scenes, templates, settings and levels from this folder instead of the app's own copy (the editor saves levels there).",
            HelpName = "DIR",
        };
        resources.Validators.Add(ArgumentChecks.NotEmpty);
        // Added after NotEmpty on purpose: a value of spaces fails both checks, and just the first
        // error is printed. ExistingFolder itself passes over a value of length zero.
        resources.Validators.Add(ArgumentChecks.ExistingFolder);
        var privacyExport = new Option<string?>(PrivacyCommand.ExportOption)
        {
            Description = "Write everything the game keeps about the player to this JSON file, and exit.",
            HelpName = "FILE",
        };
        var privacyDelete = new Option<bool>(PrivacyCommand.DeleteOption)
        {
            Description = "Delete the player's analytics data (outboxes, analytics records, device id), keep the progress, and exit.",
        };
        var clicks = new Option<ScriptedClick[]>("--click")
        {
            Description = "With --headless: click the centre of the first (or the Nth) shown node NAME in frame FRAME (2 or later); may be repeated.",
            HelpName = "FRAME:NAME[#N]",
            CustomParser = result =>
            {
                // Repeated options arrive together: "--click 2:Play --click 5:Play" makes one call
                // with two tokens, and the clicks keep their typed order. A bad token adds an
                // error and the loop goes on; the shortened list is then never run.
                var parsed = new List<ScriptedClick>();
                foreach (var token in result.Tokens)
                {
                    if (ScriptedClick.Parse(token.Value, out var problem) is { } click)
                    {
                        parsed.Add(click);
                    }
                    else
                    {
                        result.AddError(problem!);
                    }
                }
                return [.. parsed];
            },
        };
        // An option is recognised only if it is listed here, and it reaches the app only if the
        // action below copies it into AppOptions.
        var command = new RootCommand("Ostrel: throw coloured pieces onto five columns and clear the board.")
        {
            headless,
            frames,
            dataDir,
            scene,
            screenshot,
            font,
            language,
            seed,
            level,
            daily,
            today,
            unlockAll,
            askConsent,
            editor,
            resources,
            redrawEveryFrame,
            clicks,
            privacyExport,
            privacyDelete,
        };
        command.Validators.Add(result =>
        {
            // Only the desktop host is given the screenshot path, so a headless run would save
            // nothing.
            if (result.GetValue(headless) && result.GetValue(screenshot) is not null)
            {
                result.AddError("--screenshot needs the window: leave out --headless.");
            }
            // GetResult tells whether --editor was typed; GetValue is null both for a bare
            // --editor and for none. RunApp puts the editor's scene before the others, so --scene
            // or --level would be silently ignored.
            if (result.GetResult(editor) is not null && (result.GetResult(scene) is { Implicit: false } || result.GetResult(level) is not null))
            {
                result.AddError("--editor opens the editor's own scene: leave out --scene and --level.");
            }
            if (result.GetResult(daily) is not null && (result.GetResult(editor) is not null || result.GetResult(level) is not null || result.GetResult(scene) is { Implicit: false }))
            {
                result.AddError("--daily opens the daily puzzle in the game's scene: leave out --level, --editor and --scene.");
            }
            // RunApp returns from the privacy command before it makes a host, so these options
            // would have no effect. The two privacy options may be combined.
            if ((result.GetResult(privacyExport) is not null || result.GetValue(privacyDelete))
                && (result.GetValue(headless) || result.GetResult(frames) is not null || result.GetResult(level) is not null || result.GetResult(editor) is not null || result.GetValue(screenshot) is not null))
            {
                result.AddError($"{PrivacyCommand.ExportOption} and {PrivacyCommand.DeleteOption} run without the game: leave out --headless, --frames, --level, --editor and --screenshot.");
            }
            // Clicks are scheduled on a HeadlessHost only.
            if (!result.GetValue(headless) && result.GetValue(clicks) is { Length: > 0 })
            {
                result.AddError("--click needs --headless: in the window, click yourself.");
            }
        });
        // Absent and bare options must stay apart: no --daily gives null, a bare one gives
        // DailyRequest(null) for today, and "--daily 2027-01-04" gives that date. EditorRequest
        // works alike, with null for a new level.
        command.SetAction(parsed => run(
            new AppOptions(parsed.GetValue(headless), parsed.GetValue(frames), parsed.GetValue(dataDir), parsed.GetValue(scene)!)
            {
                Screenshot = parsed.GetValue(screenshot),
                Font = parsed.GetValue(font),
                Language = parsed.GetValue(language),
                Seed = parsed.GetValue(seed),
                Level = parsed.GetValue(level),
                Daily = parsed.GetResult(daily) is null ? null : new DailyRequest(parsed.GetValue(daily) is { } date ? Ostrel.Daily.DailyPuzzle.ParseDate(date) : null),
                Today = parsed.GetValue(today) is { } todayText ? Ostrel.Daily.DailyPuzzle.ParseDate(todayText) : null,
                UnlockAll = parsed.GetValue(unlockAll),
                AskConsent = parsed.GetValue(askConsent),
                Editor = parsed.GetResult(editor) is null ? null : new EditorRequest(parsed.GetValue(editor)),
                Resources = parsed.GetValue(resources),
                RedrawEveryFrame = parsed.GetValue(redrawEveryFrame),
                Clicks = parsed.GetValue(clicks) ?? [],
                PrivacyExport = parsed.GetValue(privacyExport),
                PrivacyDelete = parsed.GetValue(privacyDelete),
            },
            parsed.InvocationConfiguration.Error));
        // Parsing runs the converters and validators but not the action, so the errors can be
        // examined before anything starts.
        var parsed = command.Parse(args);
        // A bad argument is one line on the error stream, the first fault; the help is there for --help. (An
        // action such as --version's, which sets the errors aside, runs as usual.)
        if (parsed.Action is System.CommandLine.Invocation.ParseErrorAction && parsed.Errors.Count > 0)
        {
            error.WriteLine(parsed.Errors[0].Message);
            return ExitCodes.BadArgument;
        }
        // The error writer set here is the one the action passes on to run.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }
}
