using System.CommandLine;
using Engine.Hosting;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Engine.Threading;

namespace Ostrel.App;

public static class Program
{
    public const string DefaultScene = "Scenes/Demo";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses <paramref name="args"/> and runs the app; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit normally after this many frames.",
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count) && count >= 1)
                {
                    return count;
                }
                result.AddError($"--frames takes a whole number of 1 or more, not \"{text}\".");
                return null;
            },
        };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep preferences, logs and outboxes in this folder." };
        var scene = new Option<string>("--scene")
        {
            Description = "Resource path of the scene to open.",
            DefaultValueFactory = _ => DefaultScene,
        };
        var command = new RootCommand("Ostrel: throw coloured pieces onto five columns and clear the board.")
        {
            headless,
            frames,
            dataDir,
            scene,
        };
        command.SetAction(parsed => RunApp(
            new AppOptions(parsed.GetValue(headless), parsed.GetValue(frames), parsed.GetValue(dataDir), parsed.GetValue(scene)!),
            parsed.InvocationConfiguration.Error));
        return command.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static int RunApp(AppOptions options, TextWriter error)
    {
        if (options.DataDir is { } folder)
        {
            DataFolder.Path = folder;
        }
        using var host = CreateHost(options, error);
        OpenPreferences();
        try
        {
            Scene.Load(options.ScenePath);
        }
        catch (SceneFileException exception)
        {
            error.WriteLine(exception.Message);
            return 1;
        }
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            MainThread.Post(AppLifecycle.RequestQuit);
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            host.Run(options.Frames);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        return 0;
    }

    private static void OpenPreferences() => Prefs.Use(new MemoryPreferenceStore());

    private static IAppHost CreateHost(AppOptions options, TextWriter error)
    {
        if (!options.Headless)
        {
            error.WriteLine("No window host in this build yet: running headless.");
        }
        return new HeadlessHost(new FixedDeviceInfo(AppFacts.ProductName, AppFacts.VersionText));
    }

    private sealed record AppOptions(bool Headless, int? Frames, string? DataDir, string ScenePath)
    {
        // Accepts "Scenes/Demo" and "Scenes/Demo.scene.json" alike.
        public string ScenePath { get; } = ScenePath.EndsWith(Scene.FileExtension, StringComparison.Ordinal)
            ? ScenePath[..^Scene.FileExtension.Length]
            : ScenePath;
    }
}
