using System.CommandLine;
using Engine.Content;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Ostrel.App.Scripting;

namespace Ostrel.App;

public static class Program
{
    public const string DefaultScene = "Scenes/Map";

    /// <summary>The scene that plays a level, opened by --level.</summary>
    public const string GameScene = "Scenes/Game";

    /// <summary>The start of the line logged once the scene is open and the first frame is about to run.</summary>
    public const string SceneOpenedPrefix = "Opened the scene ";

    /// <summary>The log's first line: the product, its version and the platform it was built for.</summary>
    public static string StartLine =>
        $"{AppFacts.ProductName} {AppFacts.VersionText} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})";

    public static int Main(string[] args)
    {
        // Setting up the console's streams takes some milliseconds: another core does it while the command line
        // is read (the streams are made once, whichever thread asks first).
        new Thread(static () => _ = (Console.Out, Console.Error)) { IsBackground = true, Name = "Console set-up" }.Start();
        var output = new DeferredTextWriter(static () => Console.Out);
        var error = new DeferredTextWriter(static () => Console.Error);
        // Opening the window is the longest step of a start: when one is wanted it opens first, on this thread,
        // while the command line is read and the start-up work begins on another.
        return MainThreadHandoff.WindowWanted(args)
            ? MainThreadHandoff.Run(handoff =>
            {
                using var ahead = StartAhead.Start(args);
                return Run(args, output, error, handoff, ahead);
            })
            : Run(args, output, error);
    }

    /// <summary>Parses <paramref name="args"/> and runs the app; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, handoff: null, ahead: null);

    /// <param name="handoff">where the host and its frames are handed to the main thread; null to run them on this one</param>
    /// <param name="ahead">what was begun before the command line was read, or null</param>
    private static int Run(string[] args, TextWriter output, TextWriter error, MainThreadHandoff? handoff, StartAhead? ahead)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit normally after this many frames.",
            CustomParser = result => ArgumentChecks.WholeNumber(result, "--frames", min: 1),
        };
        var dataDir = new Option<string?>(OptionNames.DataDir) { Description = "Keep preferences, logs and outboxes in this folder." };
        dataDir.Validators.Add(ArgumentChecks.NotEmpty);
        var scene = new Option<string>(OptionNames.Scene)
        {
            Description = "Resource path of the scene to open.",
            DefaultValueFactory = _ => DefaultScene,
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
        var askConsent = new Option<bool>("--ask-consent") { Description = "Ask the terms-of-service and personalised-ads questions at start-up." };
        var redrawEveryFrame = new Option<bool>("--redraw-every-frame") { Description = "Draw every frame even when nothing changed, to measure the cost of drawing." };
        var seed = new Option<int?>("--seed")
        {
            Description = "Deal every level's pieces from this seed instead of the level's own.",
            CustomParser = result => ArgumentChecks.WholeNumber(result, "--seed"),
        };
        var level = new Option<int?>(OptionNames.Level)
        {
            Description = "Open this level directly (it must be unlocked, unless --unlock-all).",
            HelpName = "N",
            CustomParser = result => ArgumentChecks.WholeNumber(result, OptionNames.Level, min: 1),
        };
        var daily = new Option<string?>(OptionNames.Daily)
        {
            Description = "Open the daily puzzle: today's, or another date's (for developers: it earns nothing).",
            HelpName = "YYYY-MM-DD",
            Arity = ArgumentArity.ZeroOrOne,
        };
        daily.Validators.Add(ArgumentChecks.Date);
        var today = new Option<string?>("--today")
        {
            Description = "Take this date as today's, for the daily puzzle and its streak (for developers).",
            HelpName = "YYYY-MM-DD",
        };
        today.Validators.Add(ArgumentChecks.Date);
        var unlockAll = new Option<bool>("--unlock-all") { Description = "Open every level, whatever has been won (for developers)." };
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
        resources.Validators.Add(ArgumentChecks.ExistingFolder);
        var clicks = new Option<ScriptedClick[]>("--click")
        {
            Description = "With --headless: click the centre of the first shown node NAME in frame FRAME (2 or later); may be repeated.",
            HelpName = "FRAME:NAME",
            CustomParser = result =>
            {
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
        var command = new RootCommand("Ostrel: throw coloured pieces onto five columns and clear the board.")
        {
            headless,
            frames,
            dataDir,
            scene,
            screenshot,
            font,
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
        };
        command.Validators.Add(result =>
        {
            if (result.GetValue(headless) && result.GetValue(screenshot) is not null)
            {
                result.AddError("--screenshot needs the window: leave out --headless.");
            }
            if (result.GetResult(editor) is not null && (result.GetResult(scene) is { Implicit: false } || result.GetResult(level) is not null))
            {
                result.AddError("--editor opens the editor's own scene: leave out --scene and --level.");
            }
            if (result.GetResult(daily) is not null && (result.GetResult(editor) is not null || result.GetResult(level) is not null || result.GetResult(scene) is { Implicit: false }))
            {
                result.AddError("--daily opens the daily puzzle in the game's scene: leave out --level, --editor and --scene.");
            }
            if (!result.GetValue(headless) && result.GetValue(clicks) is { Length: > 0 })
            {
                result.AddError("--click needs --headless: in the window, click yourself.");
            }
        });
        command.SetAction(parsed => RunApp(
            new AppOptions(parsed.GetValue(headless), parsed.GetValue(frames), parsed.GetValue(dataDir), parsed.GetValue(scene)!)
            {
                Screenshot = parsed.GetValue(screenshot),
                Font = parsed.GetValue(font),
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
            },
            parsed.InvocationConfiguration.Error,
            handoff,
            ahead));
        var parsed = command.Parse(args);
        // A bad argument is one line on the error stream, the first fault; the help is there for --help. (An
        // action such as --version's, which sets the errors aside, runs as usual.)
        if (parsed.Action is System.CommandLine.Invocation.ParseErrorAction && parsed.Errors.Count > 0)
        {
            error.WriteLine(parsed.Errors[0].Message);
            return ExitCodes.BadArgument;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static int RunApp(AppOptions options, TextWriter error, MainThreadHandoff? handoff, StartAhead? ahead)
    {
        if (options.DataDir is { } folder)
        {
            DataFolder.Path = folder;
        }
        DataFolderLock? lockedAhead = null;
        DataFolderLock? folderLock;
        int? holder = null;
        try
        {
            // The default folder's path needs a home folder, which may be missing.
            lockedAhead = ahead?.Folder == DataFolder.Path ? ahead.TakeLock() : null;
            // First of all: a second copy must leave the running one's folder as it is.
            folderLock = lockedAhead ?? DataFolderLock.TryAcquire(DataFolder.Path, out holder);
            if (folderLock is null)
            {
                error.WriteLine($"{AppFacts.ProductName} is already running with the data folder {DataFolder.Path} (process {holder?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown"}).");
                return ExitCodes.AlreadyRunning;
            }
        }
        catch (DataFolderException exception)
        {
            error.WriteLine(exception.Message);
            return ExitCodes.DataFolderUnusable;
        }
        using var heldLock = folderLock;
        AttachedLogSinks logSinks;
        try
        {
            // Nothing is written in the folder before its entries are known to be files of its own.
            DataFolder.RefuseUnsafeEntries(DataFolder.Path, LogSetup.FolderName, Sdks.Common.OutboxFile.FolderName, Ostrel.LevelEditor.LevelSaving.DRAFTS_FOLDER, Ostrel.Daily.DailyPuzzle.FOLDER);
            if (lockedAhead is null)
            {
                StartAhead.StartProfile(DataFolder.Path);
            }
            // Before the store, so that a damaged database moved aside is reported in the log too.
            logSinks = LogSetup.AttachDefaultSinks(DataFolder.Path);
        }
        catch (UnsafeFileException exception)
        {
            error.WriteLine($"The data folder {DataFolder.Path} cannot be used: {exception.Message}.");
            return ExitCodes.DataFolderUnusable;
        }
        catch (DataFolderException exception)
        {
            error.WriteLine(exception.Message);
            return ExitCodes.DataFolderUnusable;
        }
        using var attachedSinks = logSinks;
        // First, so that every log and bug report names the build it came from.
        ConsoleLog.Info(StartLine);
        // The log's lines wait for a frame's commit: they go out before a report that follows them.
        void Report(string message)
        {
            logSinks.Flush();
            error.WriteLine(message);
        }
        if (options.Resources is { } root)
        {
            Resources.Root = root;
        }
        var scenePath = options.Editor is not null ? Ostrel.LevelEditor.EditorSession.EDITOR_SCENE
            : options.Level is not null || options.Daily is not null ? GameScene
            : options.ScenePath;
        using var work = (options.Resources is null ? ahead?.TakeWork(scenePath) : null) ?? new StartupWork(scenePath);
        work.OpenPreferences(System.IO.Path.Combine(DataFolder.Path, SqlitePreferenceStore.DefaultFileName));
        if (!options.Headless)
        {
            DesktopHost.Prepare(options.Font, WindowIcons);
        }
        return handoff is null ? RunHosted(options, Report, work) : handoff.OnMainThread(() => RunHosted(options, Report, work));
    }

    /// <summary>The host, the first scene and the frames, on the main thread; <paramref name="work"/> is the start-up work under way.</summary>
    private static int RunHosted(AppOptions options, Action<string> report, StartupWork work)
    {
        IAppHost? created;
        try
        {
            // The window reads its kept place from the store as soon as it exists: the store is waited for there.
            created = CreateHost(options, report, () => Prefs.Use(work.Preferences.GetAwaiter().GetResult()));
        }
        catch (DataFolderException exception)
        {
            report(exception.Message);
            return ExitCodes.DataFolderUnusable;
        }
        // Disposed after the store; the host's quit, which saves the store, has run before either.
        using var host = created;
        SqlitePreferenceStore preferences;
        try
        {
            preferences = work.Preferences.GetAwaiter().GetResult();
        }
        catch (DataFolderException exception)
        {
            report(exception.Message);
            return ExitCodes.DataFolderUnusable;
        }
        using var openPreferences = preferences;
        if (host is null)
        {
            return ExitCodes.NoDisplay;
        }
        Prefs.Use(preferences);
        Ostrel.GameFeedback.Menus.ReadingSettings.Apply();
        Ostrel.Testing.LevelGeneratorSeed.Value = options.Seed;
        Ostrel.Meta.LevelProgress.UnlockAll = options.UnlockAll;
        Ostrel.Daily.DailyPuzzle.TodayOverride = options.Today;
        try
        {
            // Every level file is read before the first scene, so that a broken one stops the app here.
            work.Levels.GetAwaiter().GetResult();
            if (work.ScenePath is DefaultScene or GameScene && Ostrel.Levels.LevelPack.Count == 0)
            {
                report($"{Ostrel.Levels.LevelPack.FOLDER}: there is no level file (Level01{Ostrel.Levels.LevelFile.Extension}, ...) in {System.IO.Path.Combine(Resources.Root, Ostrel.Levels.LevelPack.FOLDER)}.");
                return ExitCodes.BrokenSceneFile;
            }
            Ostrel.GameState.SaveSystem.DataSaver.CheckKeys();
            if (options.Editor is { } request)
            {
                Ostrel.LevelEditor.EditorSession.Open(request.Number);
            }
            else if (options.Daily is { } dailyRequest)
            {
                var date = dailyRequest.Date ?? Ostrel.Daily.DailyPuzzle.Today;
                try
                {
                    Ostrel.Daily.DailyPuzzle.Open(date);
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                {
                    report($"{System.IO.Path.Combine(DataFolder.Path, Ostrel.Daily.DailyPuzzle.FileName(date))}: cannot be written or read: {exception.Message}");
                    return ExitCodes.DataFolderUnusable;
                }
            }
            else if (options.Level is { } number)
            {
                if (ChooseLevel(number) is { } refusal)
                {
                    report(refusal);
                    return ExitCodes.BadArgument;
                }
            }
            var built = work.Scene.GetAwaiter().GetResult();
            // The modules' settings too: a broken one would otherwise stop a module in the middle of play.
            work.Settings.GetAwaiter().GetResult();
            Scene.Load(built);
        }
        catch (Exception exception) when (exception is SceneFileException or AssetLoadException)
        {
            report(exception.Message);
            return ExitCodes.BrokenSceneFile;
        }
        ConsoleLog.Info(SceneOpenedPrefix + Scene.Path);
        var delivery = StartDeliveryAfterFirstFrameAsync(options.AskConsent);
        if (host is HeadlessHost headlessHost)
        {
            ScriptedClick.Schedule(headlessHost, options.Clicks);
        }
        using var signals = new QuitSignals();
        try
        {
            host.Run(options.Frames);
        }
        finally
        {
            // The quit has asked for a last round. The window goes first, so that nobody waits on a closed game;
            // what the services have not taken by the end of the grace waits for the next start.
            host.Dispose();
            // A run that ends within its first frame has started no delivery: what waits stays for the next start.
            if (delivery.IsCompleted)
            {
                delivery.GetAwaiter().GetResult().StopAsync(QModules.Analytics.AnalyticsDelivery.QUIT_GRACE).GetAwaiter().GetResult();
            }
        }
        if (host is DesktopHost { ScreenshotFailure: { } failure })
        {
            report(failure);
            return ExitCodes.BadArgument;
        }
        return signals.Received is { } signal ? ExitCodes.ForSignal(signal) : ExitCodes.Normal;
    }

    /// <summary>
    /// Starts delivery in the second frame, at its continuation stage: the first picture needs none of it, and
    /// the shipped scenes start analytics later in that frame, at its updates.
    /// </summary>
    private static async Task<QModules.Analytics.AnalyticsDelivery> StartDeliveryAfterFirstFrameAsync(bool askConsent)
    {
        await Engine.Threading.MainThread.AfterFrame(Engine.Timing.Clock.FrameCount + 1);
        var delivery = QModules.Analytics.AnalyticsDelivery.Start();
        // Delivery waits for the legal terms: a game that sends its events asks for them.
        if (askConsent || delivery.needsConsentAnswers)
        {
            // Logs its own failures; the game runs on while the popups wait for answers.
            _ = QModules.UserConsent.ConsentQuestions.AskAllOnceAnalyticsListensAsync(analyticsStartFrame: 0);
        }
        return delivery;
    }

    /// <summary>Makes level <paramref name="number"/> the one the game scene plays, as the level map would; the reason when it cannot be.</summary>
    private static string? ChooseLevel(int number)
    {
        var count = Ostrel.Levels.LevelPack.Count;
        if (number < 1 || number > count)
        {
            return $"--level {number}: there are levels 1 to {count}.";
        }
        if (!Ostrel.Meta.LevelProgress.IsUnlocked(number))
        {
            return $"--level {number}: level {number} is locked; win level {number - 1} first, or add --unlock-all.";
        }
        Ostrel.Levels.PlayedLevel.Current = Ostrel.Levels.LevelPack.Get(number);
        Ostrel.Levels.PlayedLevel.FromMap = true;
        Ostrel.Meta.LevelProgress.Opened(number);
        return null;
    }

    /// <summary>The window, or with --headless none; null (and the reason reported) when the window cannot open.</summary>
    /// <param name="beforePlacing">the window's wait for the preference store, before it reads its kept place</param>
    private static IAppHost? CreateHost(AppOptions options, Action<string> report, Action beforePlacing)
    {
        var device = DesktopDeviceInfo.ForDataFolder(DataFolder.Path);
        if (options.Headless)
        {
            return new HeadlessHost(device);
        }
        try
        {
            return new DesktopHost(new DesktopHostOptions { Title = AppFacts.ProductName, Font = options.Font, ScreenshotPath = options.Screenshot, RedrawEveryFrame = options.RedrawEveryFrame, BeforePlacing = beforePlacing, Icons = WindowIcons }, device);
        }
        catch (InvalidOperationException exception)
        {
            report(exception.Message);
            return null;
        }
    }

    private static IReadOnlyList<IconImage> WindowIcons() =>
        [.. Ostrel.Branding.GameIcon.WINDOW_SIZES.Select(size => new IconImage(size, Ostrel.Branding.GameIcon.Draw(size)))];

    /// <summary>--daily, with the date to open or none for today's.</summary>
    private sealed record DailyRequest(DateOnly? Date);

    /// <summary>--editor, with the level number to open or none for a new level.</summary>
    private sealed record EditorRequest(int? Number);

    private sealed record AppOptions(bool Headless, int? Frames, string? DataDir, string ScenePath)
    {
        public string? Screenshot { get; init; }

        public string? Font { get; init; }

        public int? Seed { get; init; }

        public int? Level { get; init; }

        public bool UnlockAll { get; init; }

        public DailyRequest? Daily { get; init; }

        public DateOnly? Today { get; init; }

        public bool AskConsent { get; init; }

        public EditorRequest? Editor { get; init; }

        public string? Resources { get; init; }

        public bool RedrawEveryFrame { get; init; }

        public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];

        // Accepts "Scenes/Demo" and "Scenes/Demo.scene.json" alike.
        public string ScenePath { get; } = ScenePath.EndsWith(Scene.FileExtension, StringComparison.Ordinal)
            ? ScenePath[..^Scene.FileExtension.Length]
            : ScenePath;
    }
}
