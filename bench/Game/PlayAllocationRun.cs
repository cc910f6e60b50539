using System.Globalization;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Ui;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;
using Tests.Shared;

namespace Bench.Game;

/// <summary>
/// One run: the game scene played with its draw list built every frame, a throw every 200 ms (12 frames) at
/// the columns in turn, the level opened again whenever it ends. Prints the bytes the main thread allocates
/// per frame while playing (the frames of a level's opening left out) and the gen-0 collections. Headless by
/// default; with --window in the window (needs DISPLAY), frames paced and drawn as the game draws them.
/// Run: <c>dotnet run -c Release --project bench -- play-allocation [--window]</c>.
/// </summary>
internal static class PlayAllocationRun
{
    private const int Frames = 3000;
    private const int FramesPerThrow = 12;
    // The frames a level's opening takes are not play.
    private const int OpeningFrames = 5;

    public static void Run(bool window)
    {
        EngineState.ResetForTests(RepositoryPaths.AppResources);
        if (window)
        {
            using var desktop = new DesktopHost(new DesktopHostOptions { Size = (540, 960) });
            var key = Key.None;
            desktop.AddedInput = () =>
            {
                if (key != Key.None)
                {
                    InputState.ReportKeyPressed(key, KeyModifiers.None);
                    key = Key.None;
                }
            };
            Play("window", desktop.Step, pressed => key = pressed);
            return;
        }
        using var host = new HeadlessHost { Draw = UiSystem.BuildDrawList };
        Play("headless", () => host.Step(), pressed => host.PressKey(pressed));
    }

    private static void Play(string where, Action step, Action<Key> press)
    {
        Scene.Load("Scenes/Game");
        for (var i = 0; i < OpeningFrames; i++)
        {
            step();
        }
        long allocated = 0;
        var measured = 0;
        var throws = 0;
        var opening = 0;
        var sinceLast = 0;
        var levels = 1;
        var gen0 = GC.CollectionCount(0);
        for (var frame = 0; frame < Frames; frame++)
        {
            if (opening > 0)
            {
                opening--;
                step();
                continue;
            }
            // A level over (won, or out of throws once its last cascade has had a second) opens again.
            var left = GameStateData.InLevelState.Thrower?.GetQueue()?.GetRemainingCount() ?? 0;
            sinceLast = left == 0 ? sinceLast + 1 : 0;
            if (GameStateData.InLevelState.CurrentGameStatus == GameStatus.VICTORY || sinceLast > 60)
            {
                sinceLast = 0;
                Scene.Load("Scenes/Game");
                levels++;
                opening = OpeningFrames;
                step();
                continue;
            }
            if (frame % FramesPerThrow == 0)
            {
                press(Key.Digit1 + (throws++ % 5));
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            measured++;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// playing ({where}): {measured} frames, {throws} throws ({levels} levels); allocated per frame {allocated / (double)measured / 1024:0.00} KB; gen-0 collections {GC.CollectionCount(0) - gen0} (level openings included)"));
    }
}
