using Engine;
using Engine.Hosting;
using Engine.Platform;
using Engine.Scenes;
using Engine.Timing;
using Engine.Ui;
using Engine.Ui.Drawing;
using Ostrel.Logging;

namespace Ostrel.GameFeedback.Menus;

/// <summary>
/// The pause menu over the level: the pause button (or Escape) opens it and stops the game's time (time scale
/// 0: timed routines and motion wait; the analytics run on real time and go on). RESUME (or Escape) closes it
/// and time goes on from where it stood; RESTART LEVEL and LEVELS load a scene; SETTINGS opens the settings
/// panel over it; QUIT ends the app the normal way. Its corner shows the product's version.
/// </summary>
/// <remarks>
/// The menu's canvas is modal for the pointer and for keys, so while it is open the level takes no throw and
/// Escape reaches only the menu. Once the level's end screen shows, the pause button is off and Escape is the
/// end screen's.
/// </remarks>
public sealed class CPauseMenu : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private Node? _menuTemplate;
    // Once one shows, the level is over: its end screen takes Escape and the pause button steps aside.
    [SerializeField] private RectTransform? _victoryContainer;
    [SerializeField] private RectTransform? _defeatContainer;
    /// <summary>The scene LEVELS opens; the current scene again when empty.</summary>
    [SerializeField] private string _levelsScene = "";
#pragma warning restore CS0649

    private Node? _menu;
    private Label? _pauseGlyph;
    private Color _glyphColor;

    // The II greys with its button once the level has ended, still readable on the greyed face.
    private static readonly Color GreyedGlyph = new(0x9A, 0xA8, 0xB8);
    private float _timeScaleBefore = 1f;

    public bool IsOpen => _menu?.ActiveSelf ?? false;

    protected override void Awake()
    {
        if (_menuTemplate is null)
        {
            Log.Error($"[CPauseMenu] {Node.Name} has no menu template");
            return;
        }
        var copy = Node.Instantiate(_menuTemplate, Node);
        var menu = copy.Find("MenuCanvas");
        if (menu is null)
        {
            Log.Error("[CPauseMenu] The menu template has no MenuCanvas");
            return;
        }
        if (!Wire(copy, "PauseButton", Open, () => !LevelEnded)
            || !Wire(copy, "Resume", Close)
            || !Wire(copy, "Restart", RestartLevel)
            || !Wire(copy, "Settings", OpenSettings)
            || !Wire(copy, "Levels", OpenLevels)
            || !Wire(copy, "Quit", AppLifecycle.RequestQuit))
        {
            return;
        }
        // The version a bug report names, where a player looks for it.
        if (menu.Find("Version")?.GetComponent<Label>() is { } version)
        {
            version.Text = $"{AppFacts.ProductName} {AppFacts.VersionText}";
        }
        _menu = menu;
        _menu.SetActive(false);
        _pauseGlyph = copy.Find("PauseButton")?.GetComponentInChildren<Label>();
        _glyphColor = _pauseGlyph?.Color ?? Color.White;
    }

    protected override void LateUpdate()
    {
        if (_pauseGlyph is not null)
        {
            _pauseGlyph.Color = LevelEnded ? GreyedGlyph : _glyphColor;
        }
    }

    // A scene load while the menu is open must not leave the next scene frozen.
    protected override void OnDestroy() => Close();

    public void Open()
    {
        if (_menu is null || IsOpen)
        {
            return;
        }
        _timeScaleBefore = Clock.TimeScale;
        Clock.TimeScale = 0f;
        _menu.SetActive(true);
    }

    public void Close()
    {
        if (_menu is null || !IsOpen)
        {
            return;
        }
        _menu.SetActive(false);
        Clock.TimeScale = _timeScaleBefore;
    }

    private static void RestartLevel() => Reload(null);

    private void OpenLevels() => Reload(string.IsNullOrEmpty(_levelsScene) ? null : _levelsScene);

    private static void OpenSettings() => CSettingsPanel.Open();

    private static void Reload(string? path)
    {
        if ((path ?? Scene.Path) is { } scene)
        {
            Scene.Load(scene);
        }
    }

    private bool LevelEnded => IsShown(_victoryContainer) || IsShown(_defeatContainer);

    private static bool IsShown(RectTransform? screen) => screen is not null && screen.Node.ActiveInHierarchy;

    private bool Wire(Node menu, string name, Action clicked, Func<bool>? interactableWhen = null)
    {
        if (menu.Find(name)?.GetComponent<Button>() is not { } button)
        {
            Log.Error($"[CPauseMenu] The menu template has no button {name}");
            return false;
        }
        button.Clicked += clicked;
        button.InteractableWhen = interactableWhen;
        return true;
    }
}
