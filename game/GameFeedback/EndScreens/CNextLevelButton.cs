using Engine;
using Engine.Scenes;
using Engine.Ui;
using Ostrel.Levels;
using Ostrel.Meta;

namespace Ostrel.GameFeedback.EndScreens;

/// <summary>Opens the level after the one played, in the same scene, when its button is clicked.</summary>
public class CNextLevelButton : ButtonAction
{
    /// <summary>The level after the one played, or null after the last.</summary>
    public static LevelData? NextLevel =>
        PlayedLevel.Current is { Number: >= 1 } played && LevelPack.Exists(played.Number + 1) ? LevelPack.Get(played.Number + 1) : null;

    protected override void OnClicked()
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
