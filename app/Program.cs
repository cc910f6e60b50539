using Engine.Content;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Engine.Text;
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
        StartTimeline.Mark("Main");
        StartupTuning.SetUpConsoleAhead();
        var output = new DeferredTextWriter(static () => Console.Out);
        var error = new DeferredTextWriter(static () => Console.Error);
        return StartupTuning.Run(args, tuning => Run(args, output, error, tuning));
    }

    /// <summary>Parses <paramref name="args"/> and runs the app; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, StartupTuning.None);

    private static int Run(string[] args, TextWriter output, TextWriter error, StartupTuning tuning) =>
        CommandLine.Invoke(args, output, error, (options, optionsError) => RunApp(options, output, optionsError, tuning));

    private static int RunApp(AppOptions options, TextWriter output, TextWriter error, StartupTuning tuning)
    {
        StartTimeline.Mark("command line read");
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
            lockedAhead = tuning.TakeLockTakenAhead(DataFolder.Path);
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
            StartupTuning.StartProfile(DataFolder.Path, lockedAhead is not null);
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
        StartTimeline.Mark("log set up");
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
        if (options.PrivacyExport is not null || options.PrivacyDelete)
        {
            return PrivacyCommand.Run(options.PrivacyExport, options.PrivacyDelete, output, Report);
        }
        var scenePath = options.Editor is not null ? Ostrel.LevelEditor.EditorSession.EDITOR_SCENE
            : options.Level is not null || options.Daily is not null ? GameScene
            : options.ScenePath;
        using var work = tuning.Work(scenePath, ownResources: options.Resources is null);
        work.OpenPreferences(System.IO.Path.Combine(DataFolder.Path, SqlitePreferenceStore.DefaultFileName));
        if (!options.Headless)
        {
            StartupTuning.PrepareWindow(options.Font, WindowIcons);
        }
        StartTimeline.Mark("start-up work begun");
        return tuning.OnWindowThread(() => RunHosted(options, Report, work));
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
        StartTimeline.Mark("host made");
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
        StartTimeline.Mark("preferences open");
        Prefs.Use(preferences);
        Ostrel.GameFeedback.Menus.ReadingSettings.Apply();
        Ostrel.Testing.LevelGeneratorSeed.Value = options.Seed;
        Ostrel.Meta.LevelProgress.UnlockAll = options.UnlockAll;
        Ostrel.Daily.DailyPuzzle.TodayOverride = options.Today;
        try
        {
            // Every level file is read before the first scene, so that a broken one stops the app here.
            work.Levels.GetAwaiter().GetResult();
            StartTimeline.Mark("levels read");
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
            StartTimeline.Mark("level chosen");
            var built = work.Scene.GetAwaiter().GetResult();
            StartTimeline.Mark("scene built");
            // The modules' settings too: a broken one would otherwise stop a module in the middle of play.
            work.Settings.GetAwaiter().GetResult();
            // Before the first scene wakes: its components take their texts as they do.
            StartTimeline.Mark("settings loaded");
            Ostrel.Meta.LanguageChoice.Apply(options.Language);
            Scene.Load(built);
            StartTimeline.Mark("scene loaded");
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
            // The marks of a run too short to log them on its way.
            StartTimeline.Log();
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
    /// Starts delivery in the third frame, at its continuation stage: the first picture needs none of it, and
    /// the shipped scenes start analytics in the second frame, at its updates. On a first start, whose code is
    /// not compiled ahead, the two in one frame pass 33 ms.
    /// </summary>
    private static async Task<QModules.Analytics.AnalyticsDelivery> StartDeliveryAfterFirstFrameAsync(bool askConsent)
    {
        await Engine.Threading.MainThread.AfterFrame(Engine.Timing.Clock.FrameCount + 2);
        StartTimeline.Mark("delivery starting");
        var delivery = QModules.Analytics.AnalyticsDelivery.Start();
        StartTimeline.Mark("delivery started");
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
}
