/*
 * Tests the Daily tile from outside the app, with positions measured beforehand. The constructor
 * loads the map scene in a headless host and keeps the rectangles of the tile and its three stars,
 * in canvas units. The tests start the app on a fixed day, by screenshot for the stars and by live
 * window for mouse and keys. They then judge it by its output, the files it leaves and its log.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;
using Ostrel.Daily;
using Ostrel.GameState.GameStateSystem;
using Ostrel.LevelMap;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>
/// The map's Daily tile in a real window: the stars of a day already won and the streak drawn, and a real
/// click opening the day's puzzle (made in the data folder while the map shows). Needs an X server, as
/// <see cref="DemoWindowTests"/> says.
/// </summary>
public sealed class DailyTileWindowTests : IDisposable
{
    private readonly IDisposable _display;

    private const string StarEarned = "#F2C14E";
    private const string StarMissed = "#2B3A55";
    /// <summary>
    /// Fixes the day for the stored win, the app's --today argument and the puzzle's file name, so
    /// the result does not depend on the clock.
    /// </summary>
    private const string Today = "2027-01-04";

    private readonly TempFolder _folder = new("ostrel-daily-window-");
    private readonly Rect _tile;
    private readonly List<Rect> _stars;
    private readonly Vector2 _canvasSize;

    public DailyTileWindowTests()
    {
        _display = TestDisplays.Take();
        using var layout = ProcessStateGate.Enter();
        GameProcessState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        using (var host = new HeadlessHost())
        {
            Scene.Load("Scenes/Map");
            host.Step();
            UiSystem.BuildDrawList();
            _tile = UiSystem.RectOf(Scene.Find("DailyTile")!);
            // Kept in index order, DailyStar0 to DailyStar2, which the expected colours rely on.
            _stars = [.. Enumerable.Range(0, 3).Select(i => UiSystem.RectOf(Scene.Find($"DailyStar{i}")!))];
            _canvasSize = UiSystem.DrawList.Size;
        }
        GameProcessState.ResetForTests();
    }

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }

    [Fact]
    public void The_tile_shows_the_days_stars_and_a_real_click_opens_its_puzzle()
    {
        var data = _folder.File("data");
        // The folder must exist before the store's file is opened in it, as the app has not run
        // yet.
        Directory.CreateDirectory(data);
        // Today's puzzle won with two stars, as an earlier run stored it.
        using (ProcessStateGate.Enter())
        {
            using (var store = SqlitePreferenceStore.Open(Path.Combine(data, SqlitePreferenceStore.DefaultFileName)))
            {
                // RecordWin takes no store of its own, so the preferences must point at this one
                // first.
                Prefs.Use(store);
                DailyStreak.RecordWin(DateOnly.Parse(Today, System.Globalization.CultureInfo.InvariantCulture), stars: 2);
                store.Save();
                // Moves the preferences to a memory store before the file's store is disposed, so
                // they are not left on a closed one.
                Prefs.Use(new MemoryPreferenceStore());
            }
            GameProcessState.ResetForTests();
        }

        var map = _folder.File("map.png");
        using (var app = AppProcess.Start(data, "--today", Today, "--frames", "30", "--screenshot", map))
        {
            app.WaitForSuccess(TimeSpan.FromSeconds(60));
        }
        using (var shot = new ScreenshotImage(map, _canvasSize))
        {
            // Each star's centre is matched to one of the two known colours; if neither is near,
            // the raw colour is kept so that a failure shows what was drawn. Two stars won give
            // earned, earned, missed.
            Assert.Equal(
                [StarEarned, StarEarned, StarMissed],
                _stars.Select(star => new[] { StarEarned, StarMissed }.FirstOrDefault(c => ScreenshotImage.Near(c, shot.At(star.Center))) ?? shot.At(star.Center)));
        }

        // Without --frames the app runs until the interrupt below, which leaves time for the
        // puzzle to be made.
        using (var app = AppProcess.Start(data, "--today", Today))
        {
            var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
            app.WaitUntilRunning(TimeSpan.FromSeconds(30));
            Xdotool.Click(window, Letterbox.Fit(_canvasSize, size).ToWindow(_tile.Center));
            app.WaitForOutput(CDailyTile.OPENED_PREFIX + Today, TimeSpan.FromSeconds(120));
            app.Interrupt();
            app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));
        }

        Assert.True(File.Exists(Path.Combine(data, "daily", Today + ".level.json")));
        // Read after the app has quit, so that what it logged while closing counts too.
        var log = File.ReadAllText(Path.Combine(data, "logs", "ostrel.log"));
        Assert.DoesNotContain("[Error]", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Real_keys_take_the_maps_mark_up_to_the_tile_and_Enter_opens_its_puzzle()
    {
        // A separate folder with no win stored, so the keys are tried on a day not yet played.
        var data = _folder.File("keys");
        Directory.CreateDirectory(data);
        using (var app = AppProcess.Start(data, "--today", Today))
        {
            var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
            app.WaitUntilRunning(TimeSpan.FromSeconds(30));
            Xdotool.Key(window, "Up");
            // The tile wears the levels' mark: a thick outline in the mark's colour, inside its edge.
            LiveCapture.WaitForColor(window, size, _canvasSize, StarEarned, new Vector2(_tile.X + 4, _tile.Y + (_tile.Height / 2)), "the mark on the tile", TimeSpan.FromSeconds(30));
            // Sent only after the mark's colour is seen four units inside the tile's left edge; an
            // earlier Return could act on whatever was marked before.
            Xdotool.Key(window, "Return");
            app.WaitForOutput(CDailyTile.OPENED_PREFIX + Today, TimeSpan.FromSeconds(120));
            app.Interrupt();
            app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));
        }
        var log = File.ReadAllText(Path.Combine(data, "logs", "ostrel.log"));
        Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
    }
}
