using Engine;
using Engine.Scenes;
using Engine.Ui;
using Ostrel.Levels;
using Ostrel.Meta;

namespace Ostrel.GameFeedback.EndScreens;

/// <summary>Opens the level after the one played, in the same scene, when its button is clicked.</summary>
public class CNextLevelButton : Component
{
    private Button? _button;

    /// <summary>The level after the one played, or null after the last.</summary>
    public static LevelData? NextLevel =>
        PlayedLevel.Current is { Number: >= 1 } played && LevelPack.Exists(played.Number + 1) ? LevelPack.Get(played.Number + 1) : null;

    // On creation, as the other end-screen buttons: the screens start hidden.
    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button is not null)
        {
            _button.Clicked += Open;
        }
    }

    protected override void OnDestroy()
    {
        if (_button is not null)
        {
            _button.Clicked -= Open;
        }
    }

    private static void Open()
    {
        if (NextLevel is not { } next || Scene.Path is not { } path)
        {
            return;
        }
        PlayedLevel.Current = next;
        LevelProgress.Opened(next.Number);
        Scene.Load(path);
    }
}
