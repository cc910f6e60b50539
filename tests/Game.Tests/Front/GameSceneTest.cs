using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Scenes;
using Engine.Timing;
using Microsoft.Extensions.Time.Testing;
using Ostrel.Analytics;
using Engine.Ui;
using Game.Tests.Board;
using Game.Tests.State;
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameFeedback.BoardFeedback;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Input;
using Ostrel.Input.BoardInput;
using Ostrel.Levels;
using Ostrel.Testing;
using Tests.Shared.StandIns;

namespace Game.Tests.Front;

/// <summary>
/// The game scene of the app, loaded through the engine in the headless host, with the ways a player
/// reaches it: clicks at the buttons' places on the canvas, keys, and time passing.
/// </summary>
public abstract class GameSceneTest : IDisposable
{
    /// <summary>The board view's delay and cell layout, as the scene sets them.</summary>
    protected const float Delay = 0.22f;
    protected const float Cell = 90f;
    protected const float Offset = 12f;

    protected GameSceneTest()
    {
        GameStateReset.ResetWithAnalytics(AppResources.Shipped);
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }

    protected static InLevelState Level => GameStateData.InLevelState;

    protected static ABoard Board => Level.LevelBoard!;

    protected static AElementsQueue Queue => Level.Thrower!.GetQueue()!;

    protected static bool InputEnabled => InputCore.InputBlocker.IsInputEnabled();

    /// <summary>Loads the game scene with the generator's seed and runs its first frame.</summary>
    protected void LoadGame(int? seed, string? resourcesRoot = null)
    {
        if (resourcesRoot is not null)
        {
            Engine.Content.Resources.Root = resourcesRoot;
        }
        LevelGeneratorSeed.Value = seed;
        PlayedLevel.Current ??= DesignedLevel;
        Scene.Load("Scenes/Game");
        Host.Step();
    }

    /// <summary>The level the scene tests play unless they choose one.</summary>
    protected static LevelData DesignedLevel => global::Tests.Shared.Levels.DesignedLevel.Read();

    /// <summary>Makes the next game scene build a level of <paramref name="grid"/> (JSON columns of kind names), as a level made in code.</summary>
    protected static void PlayLevel(string grid, int throws = 10) =>
        PlayedLevel.Current = new LevelData
        {
            Grid = Newtonsoft.Json.Linq.JArray.Parse(grid).ToObject<List<List<BoardAndThrowerCreatorTest.ElementTypes>>>()!,
            Throws = throws,
        };

    protected static Node Named(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"No node {name}.");

    protected static IReadOnlyList<CThrowingButton> ThrowButtons() =>
        Named("ThrowButtons").Children.Select(n => n.GetComponent<CThrowingButton>()!).ToList();

    /// <summary>The board's pieces by the first letter of their kind, column by column from the bottom.</summary>
    protected static string Columns() => Layout.Describe(Board);

    /// <summary>The element views the board shows now (those removed this frame, and the spare ones it hides, left).</summary>
    protected static List<CElementFeedbackHandler> BoardViews() =>
        Named("Elements").Children.Where(n => !n.IsDestroyed && n.ActiveSelf).Select(n => n.GetComponent<CElementFeedbackHandler>()!).ToList();

    protected static CElementFeedbackHandler ViewOf(ABoardElement element) => BoardViews().Single(v => v.ElementListening == element);

    /// <summary>Where the view of the cell (column, row) has its centre, in the elements container.</summary>
    protected static Vector2 CellCentre(int column, int row) => new(Offset + (Cell * column) + (Cell / 2), Offset + (Cell * row) + (Cell / 2));

    protected static Vector2 PlaceOf(CElementFeedbackHandler view) => view.GetComponent<RectTransform>()!.AnchoredPosition;

    /// <summary>The view in preview slot <paramref name="slot"/>, or null.</summary>
    protected static CElementFeedbackHandler? SlotView(int slot) =>
        Named($"Slot{slot}").Children.Where(n => !n.IsDestroyed).Select(n => n.GetComponent<CElementFeedbackHandler>()).SingleOrDefault(v => v is not null);

    protected static string ThrowsLabel => Named("Count").GetComponent<Label>()!.Text;

    /// <summary>Presses and releases the pointer over the node's centre, as a player's click, and runs that frame.</summary>
    protected void ClickOn(Node node)
    {
        UiSystem.BuildDrawList(); // lays the canvas out, as the frame before the click drew it
        var window = UiSystem.CanvasToWindow(node.GetComponent<RectTransform>()!.Rect.Center);
        Host.PointerClick(window.X, window.Y);
        Host.Step();
    }

    protected void ClickColumn(int column) => ClickOn(ThrowButtons()[column].Node);

    protected void PressKey(Key key)
    {
        Host.PressKey(key);
        Host.Step();
    }

    /// <summary>Lets <paramref name="seconds"/> pass in frames of 0.1 s and one shorter frame for the rest.</summary>
    protected void Wait(float seconds)
    {
        var frames = (int)MathF.Floor((seconds / 0.1f) + 1e-3f);
        Host.Step(frames, 0.1f);
        var rest = seconds - (frames * 0.1f);
        if (rest > 1e-4f)
        {
            Host.Step(rest);
        }
    }

    /// <summary>Throws at the column by its key, then lets the cascade settle.</summary>
    protected void ThrowAndSettle(int column)
    {
        Assert.True(InputEnabled, $"input is blocked before the throw at column {column}");
        PressKey(Key.Digit1 + column);
        for (var i = 0; i < 100 && !InputEnabled && !Named("Victory").ActiveSelf && !Named("Defeat").ActiveSelf; i++)
        {
            Host.Step(0.1f);
        }
    }

    /// <summary>Lets analytics finish its start-up: the attribution arrives, then frames run until the module is initialised.</summary>
    protected void SettleAnalytics()
    {
        // The scene starts the module in its second frame; the attribution's wait begins there.
        for (var i = 0; i < 3 && Scene.Find("__AnalyticsModule__") is null; i++)
        {
            Host.Step();
        }
        var time = (FakeTimeProvider)Clock.Provider;
        AttributionArrival.Let(time);
        for (var i = 0; i < 5 && !AnalyticsService.IsInitialized; i++)
        {
            Host.Step();
            time.Advance(TimeSpan.FromSeconds(1));
        }
        Host.Step(10);
        Assert.True(AnalyticsService.IsInitialized);
    }

    protected static int LogCount(LogLevel level, string text) =>
        ConsoleLog.Memory.Snapshot().Count(e => e.Level == level && e.Text.Contains(text, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        Host.Dispose();
        GameProcessState.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
